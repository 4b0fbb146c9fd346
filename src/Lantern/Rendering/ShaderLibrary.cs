/*
 * Keeps one process-wide table from shader name to Shader, filled from the declared built-ins and
 * from parsed shader text. The lookup, register and folder methods first call EnsureInitialised,
 * which enters the built-ins and then reads the default folder. LoadFolderCore hands each file's
 * text to TryParse, and Add merges a successful result into the table. TryParse itself does not
 * touch the table: it walks the lines once, collecting GLSL into the current section, and a
 * PassBuilder turns each pass into a ShaderPass. One lock guards the table, the set of folders
 * read and the initialised flag; files are read and parsed outside it.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Lantern;

/// <summary>
/// Every shader known by name, process-wide. The built-in shaders are declared here; their GLSL and the
/// game's shaders are read from "*.shader" files: the "Shaders" folder beside the program, on first use,
/// and any folder given to <see cref="LoadFolder"/>.
/// </summary>
/// <remarks>
/// A shader file is GLSL with a few directive lines:
/// <code>
/// #shader Name/Of/Shader       once, first
/// #queue 3000                  optional render queue
/// #property _Name float 0      also int, color r g b a, vector x y z w, texture white|black|gray
/// #common                      GLSL put in front of every stage
/// #pass [name]                 starts a pass; then optionally
///   #blend off|alpha|premultiplied|additive|additiveone|multiply   #zwrite on|off   #ztest on|off   #cull back|front|off
/// #vertex / #fragment          the stages of the pass (no #vertex: the host's standard one)
/// #include "file.glsl"         text of a file in the same folder
/// </code>
/// </remarks>
public static class ShaderLibrary
{
    public const string FileExtension = ".shader";

    /// <summary>
    /// Held for each access to the three fields below. It is released before files are read or
    /// parsed, so a lookup does not wait on the disk.
    /// </summary>
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Shader> ByName = new(StringComparer.Ordinal);
    /// <summary>
    /// Full paths already asked for, compared by exact characters, so two spellings that differ in
    /// case count as two folders.
    /// </summary>
    private static readonly HashSet<string> LoadedFolders = new(StringComparer.Ordinal);
    private static bool _initialised;

    /// <summary>The shader of that name, or null.</summary>
    public static Shader? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        EnsureInitialised();
        lock (Gate) return ByName.TryGetValue(name, out var s) ? s : null;
    }

    /// <summary>Every shader known now.</summary>
    public static Shader[] All()
    {
        EnsureInitialised();
        // Copies into a new array under the lock, so the caller can enumerate it while other
        // threads register shaders.
        lock (Gate) return ByName.Values.ToArray();
    }

    /// <summary>Adds a shader made in code; one of the same name is replaced.</summary>
    public static void Register(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        // The built-ins must be in the table first; entered later, they would overwrite a shader
        // registered here under one of their names.
        EnsureInitialised();
        // Swaps the object in the table, unlike Add, which updates the existing one. Code that
        // already holds the earlier Shader keeps that object.
        lock (Gate) ByName[shader.Name] = shader;
    }

    /// <summary>Reads every "*.shader" file of a folder (once per folder). Returns how many shaders were read.</summary>
    public static int LoadFolder(string folder)
    {
        // Runs first so that a file naming a built-in finds it and merges with it. It also means
        // that asking for the default folder here returns 0, as it has been read by then.
        EnsureInitialised();
        return LoadFolderCore(folder);
    }

    /// <summary>
    /// The loading itself, without the initialisation call, because EnsureInitialised uses it too.
    /// The result counts files that parsed, including those merged into a known shader.
    /// </summary>
    private static int LoadFolderCore(string folder)
    {
        string full;
        // A path that cannot be made absolute gives 0 instead of an exception; null is covered as
        // well, since ArgumentNullException is an ArgumentException.
        try { full = Path.GetFullPath(folder); } catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return 0; }
        // Testing and marking are one step under the lock, so two threads cannot both load the
        // folder. The mark comes before the existence check: a folder missing now is not looked
        // for again if it appears later.
        lock (Gate) if (!LoadedFolders.Add(full)) return 0;
        if (!Directory.Exists(full)) return 0;
        int count = 0;
        string[] files = Directory.GetFiles(full, "*" + FileExtension, SearchOption.AllDirectories);
        // The file system promises no order, and when two files declare the same name the later
        // one's passes win. Sorting makes that outcome repeatable: "b.shader" beats "a.shader" in
        // the same folder.
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            string text;
            try { text = File.ReadAllText(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Shader file '{file}' could not be read: {e.Message}");
                continue;
            }
            // A file that fails to parse is logged and skipped, so one bad shader does not stop
            // the rest of the folder.
            if (TryParse(text, file, out var parsed, out string error)) { Add(parsed!); count++; }
            else Log.Error($"Shader file '{file}': {error}");
        }
        return count;
    }

    /// <summary>Adds a parsed shader. A built-in of the same name keeps its object and declarations and takes the file's passes.</summary>
    private static void Add(Shader parsed)
    {
        lock (Gate)
        {
            // Applies to any name already in the table, whether built in, registered by code or
            // read from an earlier file. Keeping the object means materials that refer to it see
            // the new passes.
            if (ByName.TryGetValue(parsed.Name, out var existing))
            {
                // Replaces properties with the same canonical id and adds the others; those the
                // file leaves out stay declared. A file's "_Color" therefore takes the place of a
                // built-in "_BaseColor".
                foreach (var p in parsed.Properties) existing.AddProperty(p);
                // Also raises the shader's Version, which tells hosts to compile again.
                existing.ReplacePasses(parsed.Passes, parsed.ShadowCasterPass, parsed.SourcePath);
                // 2000 is what a parsed shader has without a #queue line, so it is taken as "not
                // stated". A dissolve file without #queue leaves the built-in at 2450.
                if (parsed.RenderQueue != Shader.GeometryQueue) existing.RenderQueue = parsed.RenderQueue;
            }
            else ByName[parsed.Name] = parsed;
        }
    }

    private static void EnsureInitialised()
    {
        lock (Gate)
        {
            if (_initialised) return;
            // Set before the work so that later calls return at once. The built-ins go in before
            // the folder is read, because Add needs to find them to merge the files' passes.
            _initialised = true;
            foreach (var s in BuiltIns()) ByName[s.Name] = s;
        }
        // Outside the lock, as it reads files. It calls the core method, not LoadFolder, which
        // would come back here. Without this folder the built-ins keep their properties but have
        // no passes.
        LoadFolderCore(Path.Combine(AppContext.BaseDirectory, "Shaders"));
    }

    /// <summary>
    /// Declares properties and queues only; passes come from files through Add. Being an iterator,
    /// it runs inside the caller's loop, and so under the lock. A scalar default sits in X, and an
    /// omitted one is zero.
    /// </summary>
    private static IEnumerable<Shader> BuiltIns()
    {
        var lit = new Shader(Shader.LitName);
        AddSurfaceProperties(lit);
        lit.AddProperty(new ShaderProperty("_EmissionColor", ShaderPropertyType.Color, new Vector4(0, 0, 0, 1)));
        lit.AddProperty(new ShaderProperty("_Smoothness", ShaderPropertyType.Float, new Vector4(0.2f, 0, 0, 0)));
        lit.AddProperty(new ShaderProperty("_Metallic", ShaderPropertyType.Float));
        // Above 0: the main texture is mapped by world position, that many repeats per metre.
        lit.AddProperty(new ShaderProperty("_WorldUV", ShaderPropertyType.Float));
        yield return lit;

        var dissolve = new Shader(Shader.DissolveName, Shader.AlphaTestQueue);
        AddSurfaceProperties(dissolve);
        dissolve.AddProperty(new ShaderProperty("_EmissionColor", ShaderPropertyType.Color, new Vector4(0, 0, 0, 1)));
        dissolve.AddProperty(new ShaderProperty("_Smoothness", ShaderPropertyType.Float, new Vector4(0.2f, 0, 0, 0)));
        dissolve.AddProperty(new ShaderProperty("_DissolveAmount", ShaderPropertyType.Float));
        dissolve.AddProperty(new ShaderProperty("_EdgeColor", ShaderPropertyType.Color, new Vector4(1f, 0.35f, 0.1f, 1f)));
        dissolve.AddProperty(new ShaderProperty("_EdgeWidth", ShaderPropertyType.Float, new Vector4(0.06f, 0, 0, 0)));
        dissolve.AddProperty(new ShaderProperty("_NoiseScale", ShaderPropertyType.Float, new Vector4(6f, 0, 0, 0)));
        yield return dissolve;

        var terrain = new Shader(Shader.TerrainName);
        AddSurfaceProperties(terrain);
        terrain.AddProperty(new ShaderProperty("_Smoothness", ShaderPropertyType.Float, new Vector4(0.05f, 0, 0, 0)));
        terrain.AddProperty(new ShaderProperty("_EmissionColor", ShaderPropertyType.Color, new Vector4(0, 0, 0, 1)));
        // Black, not the usual white, so all three layer weights are zero until a control texture
        // is set.
        terrain.AddProperty(new ShaderProperty("_Control", ShaderPropertyType.Texture, default, "black"));
        for (int i = 0; i < 3; i++)
        {
            // Builds the names "_Splat0" to "_Splat2", matched by "_Tint0" to "_Tint2"; the loop
            // bound is the number of layers.
            terrain.AddProperty(new ShaderProperty("_Splat" + i, ShaderPropertyType.Texture));
            terrain.AddProperty(new ShaderProperty("_Tint" + i, ShaderPropertyType.Color, Vector4.One));
        }
        terrain.AddProperty(new ShaderProperty("_SplatTiling", ShaderPropertyType.Vector, Vector4.One));
        yield return terrain;

        var particle = new Shader(Shader.ParticleName, Shader.TransparentQueue);
        particle.AddProperty(new ShaderProperty("_BaseColor", ShaderPropertyType.Color, Vector4.One));
        particle.AddProperty(new ShaderProperty("_MainTex", ShaderPropertyType.Texture));
        particle.AddProperty(new ShaderProperty("_Additive", ShaderPropertyType.Float, new Vector4(1, 0, 0, 0)));
        particle.AddProperty(new ShaderProperty("_SoftDot", ShaderPropertyType.Float, new Vector4(1, 0, 0, 0)));
        yield return particle;

        var unlit = new Shader(Shader.UnlitName);
        AddSurfaceProperties(unlit);
        yield return unlit;

        var blit = new Shader(Shader.BlitName);
        blit.AddProperty(new ShaderProperty("_MainTex", ShaderPropertyType.Texture));
        yield return blit;
    }

    /// <summary>
    /// The set shared by the lit, dissolve, terrain and unlit shaders. A property added here
    /// reaches all four; particle and blit declare their own shorter lists.
    /// </summary>
    private static void AddSurfaceProperties(Shader s)
    {
        s.AddProperty(new ShaderProperty("_BaseColor", ShaderPropertyType.Color, Vector4.One));
        s.AddProperty(new ShaderProperty("_MainTex", ShaderPropertyType.Texture));
        s.AddProperty(new ShaderProperty("_MainTex_ST", ShaderPropertyType.Vector, new Vector4(1, 1, 0, 0)));
        s.AddProperty(new ShaderProperty("_Surface", ShaderPropertyType.Float));
        s.AddProperty(new ShaderProperty("_Blend", ShaderPropertyType.Float));
        s.AddProperty(new ShaderProperty("_SrcBlend", ShaderPropertyType.Float, new Vector4(1, 0, 0, 0)));
        s.AddProperty(new ShaderProperty("_DstBlend", ShaderPropertyType.Float));
        s.AddProperty(new ShaderProperty("_ZWrite", ShaderPropertyType.Float, new Vector4(1, 0, 0, 0)));
        s.AddProperty(new ShaderProperty("_Cutoff", ShaderPropertyType.Float, new Vector4(0.5f, 0, 0, 0)));
    }

    // ---- the file format ----

    /// <summary>Parses shader file text; on failure <paramref name="error"/> names the line.</summary>
    public static bool TryParse(string text, string sourcePath, out Shader? shader, out string error)
    {
        // Stays null on each failing return and is assigned only at the end, so a caller does not
        // receive a half-read shader.
        shader = null;
        error = "";
        // Includes are resolved against this folder. With an empty source path it is empty too,
        // and they resolve against the current directory.
        string folder = sourcePath.Length > 0 ? Path.GetDirectoryName(Path.GetFullPath(sourcePath)) ?? "" : "";
        var lines = text.Replace("\r\n", "\n").Split('\n');
        Shader? s = null;
        var common = new StringBuilder();
        var passes = new List<ShaderPass>();
        PassBuilder? pass = null;
        StringBuilder? section = null;   // where GLSL lines go now
        for (int n = 0; n < lines.Length; n++)
        {
            string line = lines[n];
            string t = line.Trim();
            string where = $"line {n + 1}";
            // GLSL has its own lines starting with '#', such as #version or #define. Words the
            // switch does not know drop out of it and are treated as GLSL below.
            if (t.StartsWith('#'))
            {
                var parts = t.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
                string word = parts[0];
                switch (word)
                {
                    case "#shader":
                        if (s is not null) { error = $"{where}: a second #shader."; return false; }
                        if (parts.Length < 2) { error = $"{where}: #shader needs a name."; return false; }
                        // Takes the rest of the line rather than the second word, so a name may
                        // contain spaces. The length check above ensures it is not blank, which
                        // the Shader constructor would reject.
                        s = new Shader(t.Substring("#shader".Length).Trim()) { SourcePath = sourcePath };
                        continue;
                    case "#queue":
                        if (s is null) { error = $"{where}: #queue before #shader."; return false; }
                        if (parts.Length < 2 || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int q)) { error = $"{where}: #queue needs a whole number."; return false; }
                        s.RenderQueue = q;
                        continue;
                    case "#property":
                        if (s is null) { error = $"{where}: #property before #shader."; return false; }
                        if (!TryParseProperty(parts, out var prop, out string perr)) { error = $"{where}: {perr}"; return false; }
                        s.AddProperty(prop!);
                        continue;
                    case "#common":
                        // Passes are built at different moments but share this text; closing it at
                        // the first #pass gives them all the same prefix. Several #common sections
                        // before that point add up.
                        if (pass is not null) { error = $"{where}: #common must come before the first #pass."; return false; }
                        section = common;
                        continue;
                    case "#pass":
                        if (s is null) { error = $"{where}: #pass before #shader."; return false; }
                        // A pass is finished only when the next one starts or the text ends,
                        // because its state and stages may come in any order. The error from
                        // TryBuild already names the line of the #pass.
                        if (pass is not null) { if (!pass.TryBuild(common, passes, out error)) return false; }
                        pass = new PassBuilder { Name = parts.Length > 1 ? parts[1] : "", Line = n + 1 };
                        // Without this, GLSL written between #pass and its first stage would be
                        // appended to the previous section.
                        section = null;
                        continue;
                    case "#blend" or "#zwrite" or "#ztest" or "#cull":
                        if (pass is null) { error = $"{where}: {word} outside a #pass."; return false; }
                        // A missing value is passed as an empty string, which TrySetState rejects.
                        // The current section is left alone, so a state line may stand between
                        // GLSL lines.
                        if (!pass.TrySetState(word, parts.Length > 1 ? parts[1].ToLowerInvariant() : "", out string serr)) { error = $"{where}: {serr}"; return false; }
                        continue;
                    case "#vertex":
                        if (pass is null) { error = $"{where}: #vertex outside a #pass."; return false; }
                        // Starts afresh: a second #vertex in the same pass discards the text of
                        // the first, and #fragment behaves alike.
                        section = pass.Vertex = new StringBuilder();
                        continue;
                    case "#fragment":
                        if (pass is null) { error = $"{where}: #fragment outside a #pass."; return false; }
                        section = pass.Fragment = new StringBuilder();
                        continue;
                    case "#include":
                        if (section is null) { error = $"{where}: #include outside a section."; return false; }
                        string file = t.Substring("#include".Length).Trim().Trim('"', '<', '>');
                        string path = Path.Combine(folder, file);
                        if (!File.Exists(path)) { error = $"{where}: included file '{file}' not found beside the shader."; return false; }
                        // Appended as plain text, not run through this loop, so directives or
                        // further #include lines inside it are not interpreted.
                        section.Append(File.ReadAllText(path)).Append('\n');
                        continue;
                }
            }
            // Appends the untrimmed line, keeping its indentation. Outside a section, blank lines
            // and "//" comments are skipped, while anything else is an error, including a misspelt
            // directive.
            if (section is not null) section.Append(line).Append('\n');
            else if (t.Length > 0 && !t.StartsWith("//", StringComparison.Ordinal))
            {
                error = $"{where}: GLSL outside #common, #vertex or #fragment.";
                return false;
            }
        }
        if (s is null) { error = "no #shader line."; return false; }
        // The last pass has no following #pass to finish it, so it is built here.
        if (pass is not null && !pass.TryBuild(common, passes, out error)) return false;
        if (passes.Count == 0) { error = "no #pass."; return false; }
        // AddPass puts a pass named "ShadowCaster" aside instead of in Passes. A file whose sole
        // pass has that name still meets the check above, and yields an empty Passes list.
        foreach (var p in passes) s.AddPass(p);
        shader = s;
        return true;
    }

    /// <summary>
    /// Expects the whole split line: parts[0] is the directive, then name and type, with values
    /// from index 3.
    /// </summary>
    private static bool TryParseProperty(string[] parts, out ShaderProperty? prop, out string error)
    {
        prop = null; error = "";
        if (parts.Length < 3) { error = "#property needs a name and a type."; return false; }
        string name = parts[1];
        string type = parts[2].ToLowerInvariant();
        // A value that is missing or not a number takes the fallback d. "#property _Rim color 1
        // 0.5" gives (1, 0.5, 1, 1), as the colour fallback is 1.
        float F(int i, float d) => parts.Length > i && float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : d;
        switch (type)
        {
            case "float": prop = new ShaderProperty(name, ShaderPropertyType.Float, new Vector4(F(3, 0), 0, 0, 0)); return true;
            // Read through the same float parser, so "2.5" is stored as 2.5 and not rounded.
            case "int": prop = new ShaderProperty(name, ShaderPropertyType.Int, new Vector4(F(3, 0), 0, 0, 0)); return true;
            case "color": prop = new ShaderProperty(name, ShaderPropertyType.Color, new Vector4(F(3, 1), F(4, 1), F(5, 1), F(6, 1))); return true;
            case "vector": prop = new ShaderProperty(name, ShaderPropertyType.Vector, new Vector4(F(3, 0), F(4, 0), F(5, 0), F(6, 0))); return true;
            case "texture":
                string def = parts.Length > 3 ? parts[3].ToLowerInvariant() : "white";
                if (def is not ("white" or "black" or "gray")) { error = $"texture default '{def}' is not white, black or gray."; return false; }
                prop = new ShaderProperty(name, ShaderPropertyType.Texture, default, def);
                return true;
            default: error = $"unknown property type '{parts[2]}'."; return false;
        }
    }

    /// <summary>
    /// Gathers one pass while its lines are read, since ShaderPass can only be set when created.
    /// Blend and ZWrite left null mean the material decides; a null Vertex means the host's
    /// standard stage.
    /// </summary>
    private sealed class PassBuilder
    {
        public string Name = "";
        /// <summary>
        /// The line of the #pass itself, counted from 1, for an error found only once the pass is
        /// complete.
        /// </summary>
        public int Line;
        public StringBuilder? Vertex, Fragment;
        public BlendMode? Blend;
        public bool? ZWrite;
        public bool ZTest = true;
        public CullMode Cull = CullMode.Back;

        /// <summary>
        /// Expects the value in lower case, as TryParse passes it. A repeated directive overwrites
        /// the earlier setting.
        /// </summary>
        public bool TrySetState(string word, string value, out string error)
        {
            error = "";
            switch (word)
            {
                case "#blend":
                    Blend = value switch
                    {
                        "off" => BlendMode.Off, "alpha" => BlendMode.Alpha, "premultiplied" => BlendMode.Premultiplied,
                        "additive" => BlendMode.Additive, "additiveone" => BlendMode.AdditiveOne, "multiply" => BlendMode.Multiply,
                        _ => null,
                    };
                    // Null can only mean an unknown word here, because each accepted word, "off"
                    // included, maps to a value.
                    if (Blend is null) { error = $"unknown blend '{value}'."; return false; }
                    return true;
                case "#zwrite" or "#ztest":
                    if (value is not ("on" or "off")) { error = $"{word} takes on or off."; return false; }
                    if (word == "#zwrite") ZWrite = value == "on"; else ZTest = value == "on";
                    return true;
                // Handles #cull, the one remaining word the caller sends.
                default:
                    switch (value)
                    {
                        case "back": Cull = CullMode.Back; return true;
                        case "front": Cull = CullMode.Front; return true;
                        case "off": Cull = CullMode.Off; return true;
                        default: error = $"unknown cull '{value}'."; return false;
                    }
            }
        }

        public bool TryBuild(StringBuilder common, List<ShaderPass> into, out string error)
        {
            error = "";
            // Only the line #fragment is required; an empty section after it still counts.
            if (Fragment is null) { error = $"the #pass at line {Line} has no #fragment."; return false; }
            // The common text goes in front of each stage the pass has. With no #vertex the source
            // stays null rather than holding the common text alone, so the host's standard stage
            // is still chosen.
            string c = common.ToString();
            into.Add(new ShaderPass
            {
                Name = Name,
                VertexSource = Vertex is null ? null : c + Vertex,
                FragmentSource = c + Fragment,
                Blend = Blend, ZWrite = ZWrite, ZTest = ZTest, Cull = Cull,
            });
            return true;
        }
    }
}
