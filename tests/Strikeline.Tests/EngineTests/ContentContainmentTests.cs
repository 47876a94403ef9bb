/*
 * Each test works on its own copy of the shipped content in a temporary folder, damages that copy,
 * and checks how the validator and the engine's reads respond. The Refused table pairs each kind
 * of damage with the start of the fault it must cause. xUnit passes in just the case name; the
 * theory looks up the pair, applies the damage to its own instance and then validates. A second
 * test reads through a running engine, and the last checks the source paths in a stack trace
 * without touching the copy. xUnit builds a new instance per case, so damage never carries over.
 */
using System.Diagnostics;
using Strikeline.Desktop;
using Strikeline.Platform;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.EngineTests;

/// <summary>
/// Content is read from below the content folder only, and only from regular files: a link inside it
/// that leads elsewhere, or a pipe in a file's place, is refused naming the file.
/// </summary>
public sealed class ContentContainmentTests : IDisposable
{
    private readonly string _top = TempFolder.New("strikeline-contain");
    /// <summary>
    /// Content and outside are siblings below _top, so one recursive delete clears both and
    /// "../outside" leads from one to the other.
    /// </summary>
    private readonly string _content;
    private readonly string _outside;

    public ContentContainmentTests()
    {
        _content = Path.Combine(_top, "content");
        _outside = Path.Combine(_top, "outside");
        Directory.CreateDirectory(_outside);
        foreach (var file in Directory.EnumerateFiles(TestHost.ShippedContent, "*", SearchOption.AllDirectories))
        {
            // Subfolders are kept: levels/Mission_2.json lands in content/levels, which must exist
            // first because File.Copy creates no folders.
            var to = Path.Combine(_content, Path.GetRelativePath(TestHost.ShippedContent, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
    }

    public void Dispose() => Directory.Delete(_top, recursive: true);

    /// <summary>Moves a content file or folder outside and leaves a link to it in its place.</summary>
    private void LinkOut(string relative, bool folder = false)
    {
        var inside = Path.Combine(_content, relative);
        // Just the last part of the name is kept, so levels/Mission_2.json becomes
        // outside/Mission_2.json. The move has to come before the link, which needs its path free.
        var away = Path.Combine(_outside, Path.GetFileName(relative));
        if (folder)
        {
            Directory.Move(inside, away);
            Directory.CreateSymbolicLink(inside, away);
        }
        else
        {
            File.Move(inside, away);
            File.CreateSymbolicLink(inside, away);
        }
    }

    /// <summary>
    /// A static table cannot reach a test's fields, so each damage action takes the instance to
    /// work on.
    /// </summary>
    private static readonly Dictionary<string, (Action<ContentContainmentTests> Damage, string Fault)> Refused = new()
    {
        ["a level file linked from outside"] = (t => t.LinkOut("levels/Mission_2.json"),
            "levels/Mission_2.json: (file): is reached through a symbolic link that leads outside the content folder"),
        ["a catalog linked from outside by a relative link"] = (t =>
            {
                File.Move(Path.Combine(t._content, "catalog.json"), Path.Combine(t._outside, "catalog.json"));
                // A relative target is resolved from the link's own folder, so this one climbs out
                // of content and into its sibling.
                File.CreateSymbolicLink(Path.Combine(t._content, "catalog.json"), "../outside/catalog.json");
            },
            "catalog.json: (file): is reached through a symbolic link that leads outside the content folder"),
        ["the levels folder linked from outside"] = (t => t.LinkOut("levels", folder: true),
            "levels: (file): is reached through a symbolic link that leads outside the content folder"),
        ["a named pipe in the store's place"] = (t =>
            {
                var store = Path.Combine(t._content, "store.json");
                File.Delete(store);
                // mkfifo needs the path free, hence the delete above, and the wait ensures the
                // pipe is there before validation starts.
                using var p = Process.Start("mkfifo", [store]);
                p.WaitForExit();
            },
            "store.json: (file): cannot be read: it is a named pipe, not a file"),
    };

    public static TheoryData<string> RefusedCases => new(Refused.Keys);

    [Theory]
    [MemberData(nameof(RefusedCases))]
    public void Content_from_outside_the_folder_or_not_a_file_is_refused_by_validate(string name)
    {
        if (!OperatingSystem.IsLinux()) return;
        var (damage, fault) = Refused[name];
        damage(this);
        // The whole check, level starts included: none of it may stop on what it finds.
        var faults = ContentValidator.Check(_content);
        // A prefix match among all faults, since one piece of damage may lead to further faults.
        Assert.Contains(faults, f => f.StartsWith(fault, StringComparison.Ordinal));
        Assert.All(faults, f => Assert.DoesNotContain("could not be checked", f));
        Assert.All(faults, f => Assert.DoesNotContain("the check stopped", f));
    }

    [Fact]
    public void A_link_out_is_refused_when_read_and_a_link_within_the_folder_is_followed()
    {
        if (!OperatingSystem.IsLinux()) return;
        LinkOut("levels/Mission_2.json");
        // The file moves up one level but stays below content, so the "../" link from levels
        // resolves to a place that is still allowed.
        File.Move(Path.Combine(_content, "levels", "Mission_3.json"), Path.Combine(_content, "Mission_3.kept"));
        File.CreateSymbolicLink(Path.Combine(_content, "levels", "Mission_3.json"), "../Mission_3.kept");
        using var host = new TestHost(contentRoot: _content);

        var e = Assert.Throws<ContentException>(() => host.Engine.Content.ReadText("levels/Mission_2.json"));
        Assert.Equal("levels/Mission_2.json", e.File);
        Assert.Contains("\"Mission_3\"", host.Engine.Content.ReadText("levels/Mission_3.json"));
    }

    [Fact]
    public void A_stack_trace_names_source_files_by_their_place_in_the_repository_only()
    {
        // An object that is opened but not closed is invalid JSON, which makes the parser throw
        // and gives a trace to inspect.
        var e = Assert.Throws<ContentException>(() => DataReader.Parse("x.json", "{"));
        string trace = e.StackTrace ?? "";
        Assert.Contains("/_/src/Strikeline.Platform/engine/DataReader.cs:line ", trace.Replace('\\', '/'));
        // Climbs from the test binaries to the folder holding the solution. Trimming the trailing
        // separator matters, as GetDirectoryName on "a/b/" gives "a/b" and not "a".
        string repo = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(repo, "Strikeline.sln"))) repo = Path.GetDirectoryName(repo.TrimEnd(Path.DirectorySeparatorChar))!;
        Assert.DoesNotContain(repo.TrimEnd(Path.DirectorySeparatorChar), trace);
    }
}
