using Strikeline.Desktop;
using Xunit;

namespace Strikeline.Tests.Desktop;

public sealed class ContentValidatorTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "strikeline-content-" + Guid.NewGuid().ToString("N"));
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "content");

    public ContentValidatorTests()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "fonts"));
        foreach (var f in ContentValidator.Fonts.Append(ContentValidator.FontLicence))
        {
            File.Copy(Path.Combine(Shipped, f), Path.Combine(_dir, f));
        }
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_shipped_content_is_valid_and_every_scene_builds()
    {
        Assert.Empty(ContentValidator.Check(Shipped));
        var output = new StringWriter();
        Assert.Equal(0, ContentValidator.Run(Shipped, output, new StringWriter()));
        Assert.Contains("valid", output.ToString());
    }

    [Theory]
    [InlineData("missing", "fonts/DejaVuSans.ttf: missing")]
    [InlineData("empty", "fonts/DejaVuSans.ttf: only 0 bytes")]
    [InlineData("text", "fonts/DejaVuSans.ttf: not a TrueType or OpenType font")]
    [InlineData("truncated", "fonts/DejaVuSans.ttf: table")]
    public void A_broken_font_is_named_with_its_fault(string damage, string fault)
    {
        var path = Path.Combine(_dir, "fonts", "DejaVuSans.ttf");
        switch (damage)
        {
            case "missing": File.Delete(path); break;
            case "empty": File.WriteAllBytes(path, []); break;
            case "text": File.WriteAllText(path, "this is not a font at all, only words"); break;
            case "truncated":
                var bytes = File.ReadAllBytes(path);
                File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
                break;
        }
        var faults = ContentValidator.Check(_dir, buildScenes: false);
        Assert.Single(faults);
        Assert.Contains(fault, faults[0]);

        var errors = new StringWriter();
        Assert.Equal(1, ContentValidator.Run(_dir, new StringWriter(), errors));
        Assert.Contains(fault, errors.ToString());
    }

    [Fact]
    public void A_missing_content_folder_or_licence_is_a_fault()
    {
        File.Delete(Path.Combine(_dir, ContentValidator.FontLicence));
        Assert.Contains(ContentValidator.Check(_dir, buildScenes: false), f => f.Contains("licence"));
        Assert.Contains(ContentValidator.Check(Path.Combine(_dir, "nowhere"), buildScenes: false), f => f.Contains("missing"));
    }
}
