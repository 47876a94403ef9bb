using System.Numerics;
using Strikeline.Game.Missions;
using Strikeline.Platform;
using Strikeline.Platform.Animation;
using Strikeline.Platform.Paths;

namespace Strikeline.Game.Enemies;

/// <summary>
/// Puts a soldier into a level: one of the <see cref="SoldierTemplates"/> at a position, as a child
/// of its wave group, with its settings applied before it wakes.
/// </summary>
public static class SoldierSpawn
{
    /// <summary>Name of the object under a level's root that holds the paths its soldiers walk.</summary>
    public const string PathsObjectName = "Paths";

    /// <summary>
    /// Makes a soldier from <paramref name="template"/> (see <see cref="SoldierTemplates"/>) at
    /// <paramref name="position"/> facing <paramref name="rotation"/>, under <paramref name="wave"/>
    /// (or at the root of the scene being built). Throws for an unknown template.
    /// </summary>
    public static Enemy_Controller Spawn(string template, Vector3 position, Quaternion rotation, SceneObject? wave, SoldierSettings? settings = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(template);
        var engine = Engine.Current;
        if (!engine.Content.HasTemplate(template))
        {
            throw new ArgumentException($"No soldier template at '{template}'; call SoldierTemplates.Register first.", nameof(template));
        }
        using (engine.Construct())
        {
            var soldier = engine.Content.Instantiate(template, position, rotation, wave?.Transform);
            var controller = soldier.GetComponent<Enemy_Controller>()
                             ?? throw new ArgumentException($"The template '{template}' makes no soldier (no Enemy_Controller).", nameof(template));
            var health = soldier.GetComponent<Enemy_Health>();
            if (settings != null)
            {
                if (settings.AttackPath == null && settings.CoverPoints is { Count: > 0 } cover)
                {
                    // Beside the level's other paths: a wave's children are its soldiers and nothing else.
                    settings.AttackPath = PathContainer.FromPoints($"{soldier.Name} cover", cover, PathsHolder(wave?.Transform.Parent?.SceneObject));
                }
                settings.ApplyTo(controller, health);
                if (settings.Look != null) ApplyLook(soldier, settings.Look);
            }
            return controller;
        }
    }

    /// <summary>
    /// The level builder's entry: a soldier from a level file's enemy record, its named paths made
    /// once per level under the level's "Paths" object. A bad setting throws, naming the file and field.
    /// </summary>
    public static Enemy_Controller FromLevel(EnemySpawn spawn, string template)
    {
        ArgumentNullException.ThrowIfNull(spawn);
        var settings = SoldierSettings.Read(spawn.Data.Settings);
        settings.Special = spawn.Data.Special;
        var levelRoot = spawn.Wave.Transform.Parent?.SceneObject;
        settings.PatrolPath = LevelPath(spawn, spawn.Data.Patrol, levelRoot);
        settings.AttackPath = LevelPath(spawn, spawn.Data.Attack, levelRoot) ?? settings.AttackPath;
        // The level's uniform, unless the soldier names its own look.
        settings.Look ??= SoldierUniform.LookFor(SoldierUniform.Of(spawn.Level));
        if (settings.Special)
        {
            Log.Warning($"A {template} soldier at {spawn.Data.At.Position} is marked special; soldiers' kills always count as ordinary ones.");
        }
        return Spawn(template, spawn.Data.At.Position, spawn.Data.At.Rotation, spawn.Wave, settings);
    }

    internal static PathContainer? LevelPath(EnemySpawn spawn, string name, SceneObject? levelRoot)
    {
        var data = spawn.Path(name);
        if (data == null) return null;
        var holder = PathsHolder(levelRoot);
        var existing = holder.Transform.Find(data.Name)?.SceneObject.GetComponent<PathContainer>();
        return existing ?? PathContainer.FromPoints(data.Name, data.Points, holder);
    }

    /// <summary>The level's "Paths" object (made on first need), or one at the scene's root without a level.</summary>
    private static SceneObject PathsHolder(SceneObject? levelRoot)
    {
        if (levelRoot != null) return levelRoot.Transform.Find(PathsObjectName)?.SceneObject ?? new SceneObject(PathsObjectName, levelRoot);
        return new SceneObject(PathsObjectName);
    }

    private static void ApplyLook(SceneObject soldier, HumanoidLook look) => soldier.GetComponent<SoldierFigure>()?.Figure?.ApplyLook(look);
}

/// <summary>Keeps the figure a soldier was built with, so its look can be changed after.</summary>
public sealed class SoldierFigure : Component
{
    public HumanoidFigure? Figure { get; set; }
}
