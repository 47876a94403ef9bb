/*
 * Checks that the weapons file is refused with a precise message when it is malformed, and that
 * values from an accepted table reach the rig. The refusal tests take the shipped file, damage it
 * in one place as text and parse the result, so the rest of the content stays as shipped. The last
 * test starts from the table of a running engine, changes two weapons, builds a player with it and
 * reads the numbers back from the grenades, the held model and a target that was shot.
 */
using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Kit;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Kit;

public class WeaponTableTests
{
    private static string Shipped => File.ReadAllText(Path.Combine(TestHost.ShippedContent, WeaponTable.File));

    /// <summary>
    /// Makes one faulty copy of the shipped file. The count guards the rows below: text that is no
    /// longer found would leave the file intact, and text found twice would damage a second weapon,
    /// so the reported field might not be the one the row names.
    /// </summary>
    private static string Edit(string find, string replace)
    {
        string json = Shipped;
        Assert.Equal(1, CountOf(json, find)); // the fixture edits exactly one place
        return json.Replace(find, replace);
    }

    private static int CountOf(string text, string part)
    {
        int n = 0;
        // The search resumes one character after the last match, so overlapping matches count as
        // well: "aa" is found twice in "aaa".
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }

    //  find (one place in the shipped file)    | replaced by                      | field                    | reason
    [Theory]
    [InlineData("\"damage\": 28,", "\"damgae\": 28,", "weapons[2].damgae", "did you mean \'damage\'")]
    [InlineData("\"damage\": 28,", "\"damage\": -5,", "weapons[2].damage", "must be between 0 and 10000, found -5")]
    [InlineData("\"damage\": 28,", "\"damage\": 1e999,", "weapons[2].damage", "expected a finite number")]
    [InlineData("\"damage\": 160,", "", "weapons[8].damage", "is missing")]
    [InlineData("\"fireInterval\": 0.07,", "\"fireInterval\": 0,", "weapons[3].fireInterval", "must be between 0.01 and 10")]
    [InlineData("\"name\": \"MP5\"", "\"name\": \"MP6\"", "weapons[3].name", "expected \"MP5\" here")]
    [InlineData("\"kind\": \"SubmachineGun\"", "\"kind\": \"SMG\"", "weapons[3].kind", "not a weapon kind")]
    [InlineData("\"clip\": 8,", "\"clip\": 0,", "weapons[5].clip", "needs at least 1 round")]
    [InlineData("\"maxReserve\": 360,", "\"maxReserve\": 100,", "weapons[3].maxReserve", "at least the reserve (240)")]
    [InlineData("\"sound\": \"shot_smg\"", "\"sound\": \"shot_smgg\"", "weapons[3].sound", "not a sound of the game")]
    [InlineData("\"reloadSound\": \"reload_smg\"", "\"reloadSound\": \"reload_laser\"", "weapons[3].reloadSound", "not a sound of the game")]
    [InlineData("\"model\": \"Sniper\"", "\"model\": \"Snipe\"", "weapons[6].view.model", "not a model of the kit")]
    [InlineData("\"hip\": [0.21, -0.22, -0.5]", "\"hip\": [0.21, -0.22, -50]", "weapons[6].view.hip", "within 2 m of the eye")]
    [InlineData("\"bob\": 0.004", "\"bobb\": 0.004", "weapons[9].view.bobb", "did you mean \'bob\'")]
    public void A_malformed_weapons_file_is_refused_naming_the_file_the_field_and_the_fault(string find, string replace, string field, string reason)
    {
        // Parse gets the text alone, yet the exception must still carry the file's name. The field
        // is compared whole, index included, while the reason need only be contained in the
        // message.
        var e = Assert.Throws<ContentException>(() => WeaponTable.Parse(Edit(find, replace)));
        Assert.Equal(WeaponTable.File, e.File);
        Assert.Equal(field, e.Field);
        Assert.Contains(reason, e.Problem);
    }

    [Fact]
    public void A_file_that_leaves_out_a_kit_weapon_is_refused()
    {
        // Finds the start of the last weapon by its layout: a comma, a line feed and a brace
        // indented by four spaces. Reformatting the shipped file, or saving it with CRLF line
        // ends, would break this search.
        var lastEntry = Shipped.LastIndexOf(",\n    {", StringComparison.Ordinal);
        // The array and the root object are closed again, so the text is still well-formed JSON
        // and the refusal is about the nine weapons that remain.
        string cut = Shipped[..lastEntry] + "\n  ]\n}\n";
        var e = Assert.Throws<ContentException>(() => WeaponTable.Parse(cut));
        Assert.Equal("weapons", e.Field);
        Assert.Contains("found 9", e.Problem);
    }

    [Fact]
    public void The_table_sets_what_a_shot_and_a_grenade_deal_and_where_the_model_is_held()
    {
        using var host = new TestHost();
        var table = WeaponTable.Of(host.Engine).With("M4", w => w with
        {
            Damage = 61f,
            View = w.View with { Hip = new Vector3(0.3f, -0.25f, -0.5f) },
        }).With("Grenade", w => w with { Damage = 90f });
        var root = new SceneObject("Player");
        PhysicsTests.PhysicsScenes.Ground();
        var rig = PlayerRig.Build(root, new PlayerRigOptions { CapturePointer = false, FirstWeapon = 2, Weapons = table });
        host.Step(2);
        Assert.Equal(90f, rig.Grenades.blastDamage);
        var (origin, direction) = rig.Player.Aim();
        var target = KitWorld.Target<SoldierSpy>(origin + direction * 6f, KitLayers.SoldierHit, new Vector3(2f, 2f, 0.4f));
        // Time for the model to come to its hip position before it is measured; the tolerance of
        // 0.02 leaves room for slight movement.
        host.StepSeconds(0.5f);
        var model = rig.Weapon("M4").GetComponent<WeaponViewModel>()!.model!;
        Assert.Equal(0.3f, model.LocalPosition.X, 0.02f);
        Assert.Equal(-0.25f, model.LocalPosition.Y, 0.02f);

        rig.Input.fireHold = true;
        host.Step();
        rig.Input.fireHold = false;
        host.Step();
        // Single also demands exactly one hit, so holding fire for one frame must send one round,
        // with the damage set in the table.
        Assert.Equal(61f, Assert.Single(target.Hits).Damage);
    }
}
