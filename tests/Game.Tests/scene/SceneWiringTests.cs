using System.Collections;
using System.Reflection;

namespace TunnelSwing.Game.Tests.scene;

/// <summary>
/// The scene's builders hand each other references that start empty, and the components trust the scene to have
/// set theirs: a reference no builder wrote only shows when the game reaches it. These checks find it at once.
/// </summary>
public class SceneWiringTests
{
    static readonly Assembly GameAssembly = typeof(GameScene).Assembly;

    [Fact]
    public void Every_reference_one_builder_hands_to_the_next_is_written()
    {
        using var game = TestGame.Start();
        var empty = EmptyFields(game.References, nameof(SceneReferences));
        Assert.True(empty.Count == 0, "never written: " + string.Join(", ", empty));
    }

    [Fact]
    public void Every_reference_field_of_every_game_component_in_the_scene_is_set()
    {
        using var game = TestGame.Start();
        // One frame: every component has woken and started, as in the game from its first picture on.
        game.Step();
        var empty = new List<string>();
        var seen = new HashSet<Type>();
        foreach (var component in GameComponents(game.Runtime.Scene))
        {
            seen.Add(component.GetType());
            empty.AddRange(EmptyFields(component, PathOf(component)));
        }
        Assert.True(empty.Count == 0, "empty: " + string.Join(", ", empty));

        // Templates and hidden panels are walked too, and a component the game defines but no builder adds (a
        // builder left out of the list) shows here.
        var defined = GameAssembly.GetTypes().Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract);
        Assert.Empty(defined.Where(t => !seen.Contains(t)).Select(t => t.Name));
    }

    [Fact]
    public void The_check_finds_an_empty_reference_a_dead_one_and_an_empty_slot_but_honours_the_mark()
    {
        using var game = TestGame.Start();
        game.Step();
        var progress = LevelProgress.ins!;
        progress.Flag50 = null!;
        var ropeA = RopeA.ins!;
        ropeA.lr = new GameObject("Gone").AddComponent<LineRenderer>();
        EngineObject.DestroyImmediate(ropeA.lr.gameObject);
        SkinManager.ins!.SkinPrefabs[2] = null!;
        Assert.Null(progress.character);

        var empty = GameComponents(game.Runtime.Scene).SelectMany(c => EmptyFields(c, c.GetType().Name)).Order();
        Assert.Equal(["LevelProgress.Flag50", "RopeA.lr", "SkinManager.SkinPrefabs[2]"], empty);
    }

    /// <summary>Every component of the game's own types on every object of the scene, inactive ones included.</summary>
    static IEnumerable<Component> GameComponents(Scene scene)
    {
        foreach (var root in scene.GetRootGameObjects())
            foreach (var component in root.GetComponentsInChildren<Component>(includeInactive: true))
                if (component.GetType().Assembly == GameAssembly) yield return component;
    }

    /// <summary>The public reference fields of an object that are null, point at a destroyed object, or hold such a slot.</summary>
    static List<string> EmptyFields(object owner, string where)
    {
        var empty = new List<string>();
        foreach (var field in owner.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (field.FieldType.IsValueType || field.IsDefined(typeof(MayBeEmptyAttribute))) continue;
            var value = field.GetValue(owner);
            string name = $"{where}.{field.Name}";
            if (!IsSet(value)) empty.Add(name);
            else if (value is IEnumerable items and not string)
            {
                int i = 0;
                foreach (var item in items)
                {
                    if (item is not ValueType && !IsSet(item)) empty.Add($"{name}[{i}]");
                    i++;
                }
            }
        }
        return empty;
    }

    static bool IsSet(object? value) => value is EngineObject o ? EngineObject.IsAlive(o) : value is not null;

    static string PathOf(Component component)
    {
        var names = new List<string> { component.GetType().Name };
        for (var t = component.transform; t is not null; t = t.parent) names.Insert(0, t.gameObject.name);
        return string.Join("/", names);
    }
}
