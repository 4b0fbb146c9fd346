using System.Numerics;
using Raylib_cs;

namespace Lantern.Raylib;

// Render passes and their commands: blits through material passes and clears.
internal sealed unsafe partial class SceneRenderer
{
    // The full-screen quad covers 0..1 in x and y; this maps it onto clip space.
    private static readonly Matrix4x4 QuadToClip = Matrix4x4.Transpose(Matrix4x4.CreateScale(2, 2, 1) * Matrix4x4.CreateTranslation(-1, -1, 0));
    private bool _warnedCameraSource;

    /// <summary>Runs the queued passes from <paramref name="from"/> whose event is at most <paramref name="lastEvent"/>; returns the next index.</summary>
    private int RunPasses(RenderPassQueue queue, int from, int lastEvent, in RenderingContext ctx, int screenW, int screenH)
    {
        int i = from;
        for (; i < queue.Count; i++)
        {
            var pass = queue[i];
            if ((int)pass.Event > lastEvent) break;
            _passCommands.Clear();
            try
            {
                pass.Setup(ctx);
                pass.Execute(_passCommands, ctx);
            }
            catch (Exception e)
            {
                // An exception aborts that pass's commands; the frame goes on.
                Log.Exception(e);
                continue;
            }
            Execute(_passCommands, ctx, screenW, screenH);
            BindTarget(_targetFbo, _targetWidth, _targetHeight);
            ResetStateCache();
        }
        return i;
    }

    /// <summary>Runs recorded commands. The camera target is the image being drawn (<see cref="_targetFbo"/>).</summary>
    private void Execute(CommandBuffer commands, in RenderingContext ctx, int screenW, int screenH)
    {
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            switch (c.Type)
            {
                case RenderCommandType.Blit:
                {
                    uint source;
                    if (c.Source is null)
                    {
                        if (_cameraColorTexture == 0 || c.Destination.IsCameraTarget)
                        {
                            if (!_warnedCameraSource) { _warnedCameraSource = true; Log.Warning("A blit read the camera's image where there is none (or into itself); skipped."); }
                            continue;
                        }
                        source = _cameraColorTexture;
                    }
                    else source = _gpu.TextureId(c.Source);
                    BindDestination(c.Destination);
                    DrawBlit(source, c.Material, c.Pass);
                    break;
                }
                case RenderCommandType.Clear:
                    BindDestination(c.Destination);
                    // Colour clears take the depth with them; blit targets have no use for kept depth.
                    if (c.ClearColor) Clear(CameraClearFlags.SolidColor, c.Color);
                    else if (c.ClearDepth) Clear(CameraClearFlags.Depth, c.Color);
                    break;
            }
        }
    }

    private void BindDestination(RenderTargetId dest)
    {
        if (dest.IsCameraTarget) { BindTarget(_targetFbo, _targetWidth, _targetHeight); return; }
        var t = _gpu.GetTarget(dest.Texture!);
        BindTarget(t.Target.Id, t.Width, t.Height);
    }

    /// <summary>Draws the full-screen quad with <paramref name="source"/> as texture0 through a material pass (a plain copy without one).</summary>
    private void DrawBlit(uint source, Material? material, int pass)
    {
        var program = material is null ? _programs.Blit : _programs.Get(material.Shader, pass, blit: true);
        if (program is null) return;
        _quad ??= BuildQuad();
        var gpuMesh = _gpu.GetMesh(_quad);
        if (gpuMesh is null) return;
        UseProgram(program);
        SetBlend(program.Pass.Blend ?? BlendMode.Off);
        SetDepth(false, false);
        SetCull(CullMode.Off, false);
        SetMatrix(program.Mvp, QuadToClip);
        SetMatrix(program.Model, Matrix4x4.Identity);
        SetMatrix(program.Normal, Matrix4x4.Identity);
        SetInt(program.LightCount, 0);
        UploadProperties(program, material, null, source);
        Rlgl.EnableVertexArray(gpuMesh.Vao);
        Rlgl.DrawVertexArrayElements(0, 6, null);
        Rlgl.DisableVertexArray();
        DrawCallsLastFrame++;
    }

    private static Mesh BuildQuad()
    {
        var m = new Mesh("BlitQuad")
        {
            Vertices = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0), new Vector3(0, 1, 0) },
        };
        m.Uv = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) };
        m.Triangles = new[] { 0, 1, 2, 0, 2, 3 };
        m.RecalculateBounds();
        return m;
    }
}
