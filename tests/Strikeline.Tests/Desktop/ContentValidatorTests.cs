/*
 * Tests the content validator against the shipped files and against damaged copies of them. Each
 * test instance copies the content into its own temporary folder, damages that copy if it needs
 * to, and deletes it in Dispose. The Broken table pairs each kind of damage with the place and
 * reason the validator must report, and one theory runs through its names. Further tests cover a
 * check that throws, the real program run with --validate, damaged fonts and missing files.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Strikeline.Desktop;
using Xunit;

namespace Strikeline.Tests.Desktop;

public sealed class ContentValidatorTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each row of a theory gets its own folder
    /// and damage never carries over to the next.
    /// </summary>
    private readonly string _dir = Support.TempFolder.New("strikeline-content");
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Each test damages its own copy of the shipped content.</summary>
    public ContentValidatorTests()
    {
        foreach (var file in Directory.EnumerateFiles(Shipped, "*", SearchOption.AllDirectories))
        {
            // Keeping the path relative to the content root preserves subfolders such as levels
            // and fonts, which the reported fault names include.
            var to = Path.Combine(_dir, Path.GetRelativePath(Shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_shipped_content_is_valid_and_every_scene_builds()
    {
        Assert.Empty(ContentValidator.Check(Shipped));
        var output = new StringWriter();
        // Exit code 0 goes with a message on the output writer; the broken cases below expect 1
        // and the text on the error writer.
        Assert.Equal(0, ContentValidator.Run(Shipped, output, new StringWriter()));
        Assert.Contains("valid", output.ToString());
    }

    /// <summary>Broken copies of the shipped content, each with one fault: the damage, where the fault is and why.</summary>
    private static readonly Dictionary<string, (Action<string> Damage, string Where, string Reason)> Broken = new()
    {
        ["misspelt level key"] = (d => Edit(d, "levels/Mission_2.json", j => Rename(j.AsObject(), "standing", "standng")),
            "levels/Mission_2.json: standng: ", "did you mean 'standing'?"),
        ["misspelt nested key"] = (d => Edit(d, "levels/Mission_3.json", j => Rename(j["extraction"]!.AsObject(), "radius", "radios")),
            "levels/Mission_3.json: extraction.radios: ", "did you mean 'radius'?"),
        ["misspelt soldier setting in an unbuilt level"] = (d => Edit(d, "levels/Mission_3.json", j => j["waves"]![0]!["enemies"]![0]!["settings"]!["heatlh"] = 50),
            "levels/Mission_3.json: waves[0].enemies[0].settings.heatlh: ", "did you mean 'health'?"),
        ["misspelt NPC setting"] = (d => Edit(d, "levels/Mission_7.json", j => j["waves"]![0]!["enemies"]![1]!["settings"]!["firstWaypiont"] = 2),
            "levels/Mission_7.json: waves[0].enemies[1].settings.firstWaypiont: ", "did you mean 'firstWaypoint'?"),
        ["misspelt store key"] = (d => Edit(d, "store.json", j => Rename(j["weapons"]![1]!.AsObject(), "Price", "price")),
            "store.json: weapons[1].price: ", "did you mean 'Price'?"),
        ["misspelt catalog key"] = (d => Edit(d, "catalog.json", j => Rename(j["groups"]![1]!.AsObject(), "Xp", "XP")),
            "catalog.json: groups[1].XP: ", "did you mean 'Xp'?"),
        ["colour part above 1"] = (d => Edit(d, "levels/Mission_1.json", j => j["look"]!["ambient"] = new JsonArray(1.5, 0.2, 0.2)),
            "levels/Mission_1.json: look.ambient: ", "between 0 and 1"),
        ["flat ground"] = (d => Edit(d, "levels/Mission_2.json", j => j["groundSize"] = new JsonArray(0, 150)),
            "levels/Mission_2.json: groundSize: ", "above 0"),
        ["sun from nowhere"] = (d => Edit(d, "levels/Mission_3.json", j => j["look"]!["sunDirection"] = new JsonArray(0, 0, 0)),
            "levels/Mission_3.json: look.sunDirection: ", "must not be [0, 0, 0]"),
        ["unknown required gun"] = (d => Edit(d, "levels/Mission_1.json", j => j["requiredGun"] = "MountedGn"),
            "levels/Mission_1.json: requiredGun: ", "no weapon of the kit is named 'MountedGn'; did you mean 'MountedGun'?"),
        ["unknown store weapon"] = (d => Edit(d, "store.json", j => j["weapons"]![2]!["WeaponName"] = "M16"),
            "store.json: weapons[2].WeaponName: ", "no weapon of the kit is named 'M16'"),
        ["store weapon twice"] = (d => Edit(d, "store.json", j => j["weapons"]![3]!["WeaponName"] = "AK47"),
            "store.json: weapons[3].WeaponName: ", "'AK47' is offered twice"),
        ["unknown catalog scene"] = (d => Edit(d, "catalog.json", j => j["groups"]![0]!["SceneName"]![3] = "Campagn"),
            "catalog.json: groups[0].SceneName[3]: ", "no scene is named 'Campagn'; did you mean 'Campaign'?"),
        ["unknown enemy template"] = (d => Edit(d, "levels/Mission_3.json", j => j["waves"]![1]!["enemies"]![0]!["template"] = "snipper"),
            "levels/Mission_3.json: waves[1].enemies[0].template: ", "no enemy template is named 'snipper'; did you mean 'sniper'?"),
        ["empty objective text"] = (d => Edit(d, "catalog.json", j => j["groups"]![2]!["MSG"]![0] = " "),
            "catalog.json: groups[2].MSG[0]: ", "must not be empty"),
        ["level named unlike its file"] = (d => Edit(d, "levels/Mission_2.json", j => j["name"] = "Mission_3"),
            "levels/Mission_2.json: name: ", "must be 'Mission_2'"),
        ["a hole in the campaign"] = (d => File.Delete(Path.Combine(d, "levels/Mission_2.json")),
            "levels/Mission_2.json: (file): ", "level 10 after it is built"),
        ["a threshold above its wave"] = (d => Edit(d, "levels/Mission_2.json", j => j["waves"]![0]!["threshold"] = 5),
            "levels/Mission_2.json: waves[0].threshold: ", "counts 5 kills, but only 4 enemies can still die by then (wave 2 would never open)"),
        ["a threshold above what the earlier waves leave"] = (d => Edit(d, "levels/Mission_3.json", j =>
            {
                // Both thresholds change, yet one fault is expected: 2 can be met in the first
                // wave, while the second asks for 7 kills with only 6 enemies left to die. The
                // path counts waves from 0 and the message from 1, so waves[1] is the one that
                // keeps wave 3 shut.
                j["waves"]![0]!["threshold"] = 2;
                j["waves"]![1]!["threshold"] = 7;
            }),
            "levels/Mission_3.json: waves[1].threshold: ", "counts 7 kills, but only 6 enemies can still die by then (wave 3 would never open)"),
        ["a last wave's threshold above its enemies"] = (d => Edit(d, "levels/Mission_1.json", j => j["waves"]![1]!["threshold"] = 4),
            "levels/Mission_1.json: waves[1].threshold: ", "only 3 enemies can still die by then (it can never be reached)"),
        ["a float overflow"] = (d => Edit(d, "weapons.json", j => j["weapons"]![0]!["damage"] = JsonNode.Parse("1e39")),
            "weapons.json: weapons[0].damage: ", "too large"),
        ["a huge position"] = (d => Edit(d, "levels/Mission_2.json", j => j["waves"]![1]!["enemies"]![0]!["position"] = new JsonArray(0, 0, -4e4)),
            "levels/Mission_2.json: waves[1].enemies[0].position: ", "z must lie between -1000 and 1000 m"),
        ["a lone surrogate in a text"] = (d => EditText(d, "catalog.json", t => t.Replace("\"Mission_2\"", "\"Mission_\\ud8002\"", StringComparison.Ordinal)),
            "catalog.json: groups[1].MissionName: ", "not valid Unicode"),
        ["a level no campaign level plays"] = (d =>
            {
                // The campaign has ten levels, so an eleventh file has no level to play it. The
                // copy still calls itself Mission_3 inside, and without the edit below that
                // mismatch would be a second fault and break the single-fault check.
                File.Copy(Path.Combine(d, "levels/Mission_3.json"), Path.Combine(d, "levels/Mission_11.json"));
                Edit(d, "levels/Mission_11.json", j => j["name"] = "Mission_11");
            },
            "levels/Mission_11.json: (file): ", "no campaign level plays it"),
        ["a file nothing reads"] = (d => File.WriteAllText(Path.Combine(d, "rate.json"), "{ \"url\": \"https://example.com/rate\" }"),
            "rate.json: (file): ", "nothing reads it"),
    };

    /// <summary>
    /// Only the names go to xUnit as test data; the test looks up the delegate and the expected
    /// texts in Broken by that name, which also labels the case in the results.
    /// </summary>
    public static TheoryData<string> BrokenCases => new(Broken.Keys);

    [Theory]
    [MemberData(nameof(BrokenCases))]
    public void Broken_content_is_rejected_naming_file_field_and_reason(string name)
    {
        var (damage, where, reason) = Broken[name];
        damage(_dir);
        // Exactly one fault is allowed, so a new case must do damage that sets off no other check.
        // Scenes are not built here, which leaves the fault to the checks on the files themselves.
        var fault = Assert.Single(ContentValidator.Check(_dir, buildScenes: false));
        // The prefix holds file and field up to the colon and space, so a fault at a deeper or
        // neighbouring field does not match. The reason may stand anywhere in the line.
        Assert.StartsWith(where, fault);
        Assert.Contains(reason, fault);

        var errors = new StringWriter();
        // The same damage must also fail the command-line route: exit code 1, with the very line
        // that Check returned among the errors.
        Assert.Equal(1, ContentValidator.Run(_dir, new StringWriter(), errors));
        Assert.Contains(fault, errors.ToString());
    }

    [Fact]
    public void A_check_that_throws_is_a_fault_line_naming_the_check_and_the_report_goes_on()
    {
        // The folder is left undamaged here, so the failing lookup is the only possible source of
        // a fault.
        using var host = new Strikeline.Tests.Support.TestHost(contentRoot: _dir);
        Strikeline.Game.Scenes.GameScenes.RegisterAll(host.Engine);
        // The real names are copied over below, and only TemplateExists is replaced, so the other
        // lookups answer as usual.
        var names = Strikeline.Game.Missions.ContentNames.Of(host.Engine);
        // A name lookup that fails as code can: every check that asks it must still end in a report.
        var broken = new Strikeline.Game.Missions.ContentNames
        {
            Scenes = names.Scenes,
            ScenesToCome = names.ScenesToCome,
            Weapons = names.Weapons,
            Templates = names.Templates,
            TemplateExists = _ => throw new InvalidOperationException("the template table is gone"),
        };
        var report = Strikeline.Game.Missions.GameContent.CheckAll(host.Engine, broken);
        // Many enemies name a template, but the failure has to appear once and not once for each
        // of them.
        var fault = Assert.Single(report.Faults);
        Assert.Equal("(content): (cross check): the check failed: InvalidOperationException: the template table is gone (template names)", fault);
    }

    [Fact]
    public void Validate_prints_the_report_and_no_log_lines()
    {
        // Runs the built program in a process of its own, since only that shows what reaches the
        // real output streams and the exit code. It needs dotnet on the path.
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Strikeline.dll"));
        psi.ArgumentList.Add("--validate");
        using var p = Process.Start(psi)!;
        string stderr = "";
        // Both pipes have to be drained at the same time. If this thread read one to its end
        // first, the child could fill the other, block on it, and neither side would finish.
        var readErrors = new Thread(() => stderr = p.StandardError.ReadToEnd());
        readErrors.Start();
        string stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // The join makes sure the reader has stored its text before stderr is looked at.
        readErrors.Join();
        // Both streams serve as the failure message, so a broken run shows what the program said.
        Assert.True(p.ExitCode == 0, stdout + stderr);
        Assert.Equal("", stderr);
        // Trimming also drops the carriage return that Windows leaves at the end of each line.
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Two kinds of line may appear: levels not playable yet, and the verdict, which must come
        // last. A stray log line fails here and is shown as the message.
        Assert.All(lines, l => Assert.True(l.StartsWith("Not playable yet: ", StringComparison.Ordinal) || l.StartsWith("Content is valid", StringComparison.Ordinal), l));
        Assert.StartsWith("Content is valid", lines[^1]);
    }

    [Theory]
    [InlineData("missing", "fonts/DejaVuSans.ttf: missing")]
    [InlineData("empty", "fonts/DejaVuSans.ttf: only 0 bytes")]
    [InlineData("text", "fonts/DejaVuSans.ttf: not a TrueType or OpenType font")]
    [InlineData("truncated", "fonts/DejaVuSans.ttf: table")]
    public void A_broken_font_is_named_with_its_fault(string damage, string fault)
    {
        var path = Path.Combine(_dir, "fonts", "DejaVuSans.ttf");
        // There is no default branch: a misspelt damage word would leave the font whole, and the
        // test would then fail for want of a fault.
        switch (damage)
        {
            case "missing": File.Delete(path); break;
            case "empty": File.WriteAllBytes(path, []); break;
            case "text": File.WriteAllText(path, "this is not a font at all, only words"); break;
            case "truncated":
                var bytes = File.ReadAllBytes(path);
                // The first half keeps the font's opening bytes, so the file still passes for a
                // font and the fault has to be found in one of its tables.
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
        // Contains is used in place of Single in this test, so other faults may be reported beside
        // the expected one.
        File.Delete(Path.Combine(_dir, ContentValidator.FontLicence));
        Assert.Contains(ContentValidator.Check(_dir, buildScenes: false), f => f.Contains("licence"));
        Assert.Contains(ContentValidator.Check(Path.Combine(_dir, "nowhere"), buildScenes: false), f => f.Contains("missing"));
    }

    /// <summary>
    /// Parses the file, lets the delegate change the tree in place and writes it back. The
    /// delegate's own result is not used, so it must alter the node it is given.
    /// </summary>
    private static void Edit(string dir, string file, Action<JsonNode> edit)
    {
        var path = Path.Combine(dir, file);
        var json = JsonNode.Parse(File.ReadAllText(path))!;
        edit(json);
        File.WriteAllText(path, json.ToJsonString());
    }

    private static void EditText(string dir, string file, Func<string, string> edit)
    {
        var path = Path.Combine(dir, file);
        var text = File.ReadAllText(path);
        var edited = edit(text);
        // A Replace that finds nothing returns the same text; this stops the test here, before it
        // blames the validator for missing damage that was never done.
        Assert.NotEqual(text, edited);
        File.WriteAllText(path, edited);
    }

    private static void Rename(JsonObject o, string from, string to)
    {
        var value = o[from];
        // A null means the key is absent, so a table row that no longer fits the shipped file
        // fails at once.
        Assert.NotNull(value);
        // A JsonNode can have only one parent, so the value must leave its old key before it is
        // set under the new one.
        o.Remove(from);
        o[to] = value;
    }
}
