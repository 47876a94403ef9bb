using Strikeline.Platform;
using Strikeline.Platform.Kit;

namespace Strikeline.Game.Scenes.Dev;

/// <summary>
/// Plays the range by itself, for screenshots and a quick look, when the scene is started with
/// STRIKELINE_RANGE_DEMO set. The value is a script:
/// <list type="bullet">
/// <item>a weapon name ("AK47", "Shotgun", "Knife", ...): take it and keep firing at the middle lane;</item>
/// <item>a weapon name and ":aim" ("Sniper:aim"): the same, aimed down the sights;</item>
/// <item>a weapon name and ":hold" ("RPG:hold"): take it and hold it still;</item>
/// <item>"grenade": turn to the crate stack and throw a grenade at it;</item>
/// <item>"cycle": take each weapon in turn and fire it for a moment;</item>
/// <item>"hazard": walk into the fire pit.</item>
/// </list>
/// It writes the input record after the controls do, so it wins; anything else is logged and ignored.
/// </summary>
public sealed class RangeDemo : Component
{
    public PlayerRig? rig;
    public string script = "";

    public override int FrameOrder => -90;

    private string _weapon = "";
    private bool _aim;
    private bool _hold;
    private string _mode = "";
    private float _t;
    private float _nextSwitch;
    private bool _done;

    protected override void OnStarted()
    {
        var parts = script.Split(':', 2, StringSplitOptions.TrimEntries);
        string head = parts[0];
        _aim = parts.Length > 1 && parts[1].Equals("aim", StringComparison.OrdinalIgnoreCase);
        _hold = parts.Length > 1 && parts[1].Equals("hold", StringComparison.OrdinalIgnoreCase);
        if (head.Equals("grenade", StringComparison.OrdinalIgnoreCase)) _mode = "grenade";
        else if (head.Equals("cycle", StringComparison.OrdinalIgnoreCase)) _mode = "cycle";
        else if (head.Equals("hazard", StringComparison.OrdinalIgnoreCase)) _mode = "hazard";
        else if (PlayerRig.WeaponNames.Contains(head))
        {
            _mode = "fire";
            _weapon = head;
        }
        else
        {
            Log.Warning($"{FiringRangeScene.DemoVariable}=\"{script}\" is not a demo script: give a weapon name (optionally with :aim or :hold), grenade, cycle or hazard.");
            Enabled = false;
            return;
        }
        Log.Info($"Range demo: {script}.");
        if (rig == null) return;
        rig.Look.SetYaw(0f);
        if (_mode == "grenade")
        {
            // Face the crate stack and lob slightly upwards.
            var to = FiringRangeScene.CrateStack - FiringRangeScene.PlayerStart;
            rig.Look.SetYaw(MathF.Atan2(-to.X, -to.Z) * MathUtil.Rad2Deg);
        }
        if (_mode == "hazard")
        {
            var to = FiringRangeScene.FirePit - FiringRangeScene.PlayerStart;
            rig.Look.SetYaw(MathF.Atan2(-to.X, -to.Z) * MathUtil.Rad2Deg);
        }
    }

    protected override void OnFrame()
    {
        if (rig == null) return;
        var input = rig.Input;
        var inv = rig.Inventory;
        _t += Time.DeltaTime;
        switch (_mode)
        {
            case "fire":
            {
                int index = inv.IndexOf(_weapon);
                if (inv.CurrentIndex != index && !inv.Switching && !_done)
                {
                    _done = true;
                    inv.Select(index);
                }
                Fire(input, _t > 0.35f && !_hold);
                input.zoomHold = _aim && _t > 0.2f;
                break;
            }
            case "grenade":
                input.lookY = _t < 0.1f ? 1f : 0f;
                input.grenadeHold = _t > 0.2f && _t < 0.4f;
                break;
            case "cycle":
                if (_t >= _nextSwitch && !inv.Switching)
                {
                    _nextSwitch = _t + 1.1f;
                    int next = inv.NextIndex(1);
                    if (next >= 0) inv.Select(next);
                }
                Fire(input, !inv.Switching);
                break;
            case "hazard":
                input.moveY = 1f;
                break;
        }
    }

    // Held for automatic weapons; semi-automatic ones and the knife need a fresh press now and then.
    private static void Fire(KitInput input, bool on)
    {
        input.fireHold = on;
        input.firePress = on && Time.FrameCount % 6 == 0;
    }
}
