/*
 * Checks that names of content files resolve only inside ContentFolder.Root and that TextAsset
 * loads through that rule. Each test gets its own temporary folder with one data file, plus a text
 * file beside that folder which must stay out of reach. Root is static, so the constructor
 * remembers the old value and Dispose puts it back.
 */
namespace Lantern.Tests.Assets;

public class ContentFolderTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "lantern-content-" + Guid.NewGuid().ToString("N"));
    private readonly string _outside;
    private readonly string? _previous;

    public ContentFolderTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Data", "Paths"));
        File.WriteAllText(Path.Combine(_root, "Data", "Paths", "a.json"), "{}");
        _outside = _root + "-secret.txt";
        File.WriteAllText(_outside, "not for data files");
        _previous = ContentFolder.Root;
        ContentFolder.Root = _root;
    }

    public void Dispose()
    {
        // Restored before the deletion, so a file that cannot be removed does not leave later
        // tests with this root.
        ContentFolder.Root = _previous!;
        try { Directory.Delete(_root, true); File.Delete(_outside); } catch (IOException) { }
    }

    [Fact]
    public void A_name_inside_the_content_folder_loads_its_text()
    {
        using var host = new HeadlessHost();
        var asset = TextAsset.Load("Data/Paths/a.json");
        Assert.NotNull(asset);
        Assert.Equal("{}", asset!.Text);
        Assert.Equal("Data/Paths/a.json", asset.Name);
    }

    [Theory]
    [InlineData("")]
    [InlineData("Data/Paths/missing.json")]
    [InlineData("../x.txt")]
    [InlineData("Data/../../x.txt")]
    [InlineData("/etc/hostname")]
    [InlineData("~/x")]
    public void A_name_that_is_missing_or_leads_outside_the_content_folder_is_refused(string name)
    {
        // A refusal comes as false with a message, not as an exception, for missing files and for
        // paths that lead outside alike.
        Assert.False(ContentFolder.TryResolve(name, out _, out var error));
        Assert.NotEmpty(error);
    }

    [Fact]
    public void A_name_climbing_out_to_a_neighbouring_folder_with_the_same_prefix_is_refused()
    {
        // "<root>-secret.txt" starts with the root's own text; only a path under "<root>/" is inside.
        string name = "../" + Path.GetFileName(_outside);
        Assert.False(ContentFolder.TryResolve(name, out _, out _));
        using var host = new HeadlessHost();
        // Load reports the same refusal as null and a logged error; the host is there to collect
        // the log lines.
        Assert.Null(TextAsset.Load(name));
        Assert.Contains(host.LogLines, l => l.Level == LogLevel.Error && l.Message.Contains("outside the content folder"));
    }
}
