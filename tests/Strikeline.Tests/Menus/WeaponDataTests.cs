/*
 * Checks that weapon figures live in one file, from which both the shots fired and the store's
 * bars are derived. Most tests edit a private copy of the content with EditFile, then start a
 * TestHost on that folder, so the edit has to come before the host that reads it. Faulty edits
 * must be reported with file, field and reason. The ranking test runs on a default host instead
 * and compares the bars with each other, not with fixed values.
 */
using System.Numerics;
using Strikeline.Game.Menus;
using Strikeline.Game.Missions;
using Strikeline.Platform;
using Strikeline.Platform.Kit;
using Strikeline.Tests.Kit;
using Strikeline.Tests.PhysicsTests;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Menus;

/// <summary>The weapons file as the one source of the kit's figures and of the store's bars.</summary>
public sealed class WeaponDataTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case edits its own fresh copy and
    /// Dispose removes it afterwards.
    /// </summary>
    private readonly string _content = TempFolder.New("strikeline-weapons");

    public WeaponDataTests()
    {
        // Only these files exist in the temporary folder; a test whose host needs another content
        // file must add it here.
        foreach (var f in new[] { WeaponTable.File, StoreCatalog.File, MissionCatalog.File, Strikeline.Game.Menus.MenuLinks.File })
        {
            File.Copy(Path.Combine(TestHost.ShippedContent, f), Path.Combine(_content, f));
        }
    }

    public void Dispose() => Directory.Delete(_content, recursive: true);

    private void EditFile(string file, string find, string replace)
    {
        var path = Path.Combine(_content, file);
        var text = File.ReadAllText(path);
        // Replace does nothing when the text is missing, so without this check a reworded content
        // file would leave the edit unmade and the test misleading. When the text occurs more than
        // once, every occurrence is replaced.
        Assert.Contains(find, text);
        File.WriteAllText(path, text.Replace(find, replace));
    }

    private static WeaponsStoreController.Weapons M4In(WeaponsStoreController store) => store.AllWeapons.Single(w => w.WeaponName == "M4");

    [Fact]
    public void A_damage_changed_in_the_weapons_file_changes_both_the_hit_and_the_store_bar()
    {
        float shippedBar;
        // This host is disposed before the file is edited, and the second host then loads the
        // changed figures from the same folder.
        using (var shipped = new TestHost(contentRoot: _content))
        {
            shippedBar = M4In(SceneObject.Create<WeaponsStoreController>("WeaponsStore")).DamageBar;
        }
        EditFile(WeaponTable.File, "\"damage\": 28,", "\"damage\": 56,");

        using var host = new TestHost(contentRoot: _content);
        var m4 = M4In(SceneObject.Create<WeaponsStoreController>("WeaponsStore"));
        // The bar grows with the square root of damage, so doubling 28 to 56 lengthens it by a
        // factor of about 1.41, not 2.
        Assert.Equal(MathF.Sqrt(56f / WeaponStats.FullDamage), m4.DamageBar, 1e-4f);
        Assert.True(m4.DamageBar > shippedBar + 0.1f, $"{m4.DamageBar} against {shippedBar}");
        Assert.Equal(MathF.Round(m4.DamageBar * 100f), m4.DamagePrcnt);

        // The index must select the weapon whose damage was edited, or the hit would not be 56.
        var rig = KitWorld.Player(Vector3.Zero, firstWeapon: 2);
        host.Step(2);
        var (origin, direction) = rig.Player.Aim();
        // The target stands 6 units along the player's actual aim, so the shot needs no turning.
        var target = KitWorld.Target<SoldierSpy>(origin + direction * 6f, KitLayers.SoldierHit, new Vector3(2f, 2f, 0.4f));
        host.StepSeconds(0.5f);
        // The trigger is held for a single frame because Assert.Single below accepts exactly one
        // hit.
        rig.Input.fireHold = true;
        host.Step();
        rig.Input.fireHold = false;
        host.Step();
        Assert.Equal(56f, Assert.Single(target.Hits).Damage);
    }

    //  find                          | replaced by                                    | field                       | reason
    [Theory]
    [InlineData("\"Price\": 3500", "\"Price\": 3500, \"DamageBar\": 0.55", "weapons[1].DamageBar", "is not a known key")]
    [InlineData("\"WeaponName\": \"M4\"", "\"WeaponName\": \"M5\"", "weapons[2].WeaponName", "no weapon of the kit is named 'M5'")]
    [InlineData("\"count\": 3", "\"cuont\": 3", "grenades.cuont", "did you mean \'count\'")]
    public void The_store_file_keeps_only_prices_and_names_weapons_the_file_has(string find, string replace, string field, string reason)
    {
        EditFile(StoreCatalog.File, find, replace);
        using var host = new TestHost(contentRoot: _content);
        // Indexes in the field path count from zero, so weapons[1] is the second entry. A misspelt
        // key is reported under the name found in the file, with the likely one suggested in the
        // reason.
        var e = Assert.Throws<ContentException>(() => StoreCatalog.Load(host.Engine));
        Assert.Equal(StoreCatalog.File, e.File);
        Assert.Equal(field, e.Field);
        Assert.Contains(reason, e.Problem);
    }

    [Fact]
    public void The_content_check_reports_a_malformed_weapons_file_once_with_file_field_and_reason()
    {
        EditFile(WeaponTable.File, "\"reloadTime\": 1.8,", "\"reloadTime\": \"quick\",");
        using var host = new TestHost(contentRoot: _content);
        Strikeline.Game.Scenes.GameScenes.RegisterAll(host.Engine);
        var report = GameContent.CheckAll(host.Engine);
        // Assert.Single fails if the same fault is listed again by another reader of the weapons
        // file.
        Assert.Equal("weapons.json: weapons[3].reloadTime: expected a number", Assert.Single(report.Faults));
    }

    [Fact]
    public void The_shipped_bars_rank_the_weapons_as_their_figures_do()
    {
        using var host = new TestHost();
        var store = SceneObject.Create<WeaponsStoreController>("WeaponsStore");
        var bars = store.AllWeapons.ToDictionary(w => w.WeaponName);
        Assert.True(bars["Sniper"].DamageBar > bars["Shotgun"].DamageBar && bars["Shotgun"].DamageBar > bars["AK47"].DamageBar && bars["AK47"].DamageBar > bars["M4"].DamageBar && bars["M4"].DamageBar > bars["MP5"].DamageBar);
        // These are two separate chains: nothing is claimed about the Shotgun against the
        // automatic weapons.
        Assert.True(bars["MP5"].FireRateBar > bars["M4"].FireRateBar && bars["M4"].FireRateBar > bars["AK47"].FireRateBar && bars["Shotgun"].FireRateBar > bars["Sniper"].FireRateBar);
        Assert.True(bars["MP5"].ReloadBar > bars["Sniper"].ReloadBar);
        // The count fields hold plain numbers, unlike the bars, which are fractions of a full bar.
        Assert.Equal(8f, bars["Shotgun"].ProjectlieCount);
        Assert.Equal(5f, bars["Sniper"].ClipSizeCount);
        Assert.All(store.AllWeapons, w => Assert.InRange(w.AccuracyBar, 0.05f, 1f));
    }
}
