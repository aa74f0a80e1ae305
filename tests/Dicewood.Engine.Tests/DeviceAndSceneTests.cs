/*
 * Checks how a device keeps its state to itself and how scenes and nodes take their pending work
 * with them when they go. The device tests hang timers, tweens and routines on some owner, move
 * the clock by hand with AdvanceTo or Update, and then read a list the callbacks filled. What has
 * run therefore depends on the order of these calls. The other classes check language names and
 * folder paths worked out from given input, and the order of a node's children, spelled as one
 * letter per child.
 */
using Dicewood.Engine.Scenes;
using Dicewood.Engine.Timing;
using Dicewood.Engine.Ui;

namespace Dicewood.Engine.Tests;

public class DeviceAndSceneTests
{
    private sealed class Counter { public int Value; }

    /// <summary>
    /// The log is handed in, so the test can still see the unload call after the device has let go
    /// of the controller.
    /// </summary>
    private sealed class Controller(List<string> log) : ISceneObject
    {
        public void OnSceneUnloaded() => log.Add("controller unloaded");
    }

    [Fact]
    public void Two_devices_keep_separate_clocks_registries_randoms_and_current()
    {
        // Both devices share a seed on purpose: the later draw can then match only if neither
        // device takes numbers from the other's sequence.
        using var a = new Device(new DeviceOptions { Seed = 7 });
        using var b = new Device(new DeviceOptions { Seed = 7 });
        a.Register(new Counter { Value = 1 });
        b.Register(new Counter { Value = 2 });
        Device? seenByA = null;
        // Device.Current is read inside the callback because it is set while the device runs its
        // work; once AdvanceTo has returned it is null again.
        a.Timers.After(1, () => seenByA = Device.Current);

        a.AdvanceTo(1);

        Assert.Same(a, seenByA);
        Assert.Null(Device.Current);
        Assert.Equal(0, b.Time);
        Assert.Equal(1, a.Get<Counter>().Value);
        Assert.Equal(2, b.Get<Counter>().Value);
        Assert.Equal(a.Random.Range(0, 1000), b.Random.Range(0, 1000)); // same seed, same sequence
        // Enter makes b current until the returned scope is disposed, without running a frame.
        using (b.Enter()) Assert.Same(b, Device.Current);
        // A fresh device has no Counter although two others hold one, so the registry is not
        // shared.
        Assert.False(new Device().TryGet<Counter>(out _));
    }

    [Fact]
    public void Random_ranges_stay_in_bounds_and_cover_them()
    {
        var r = new RandomSource(42);
        var seen = new HashSet<int>();
        for (var i = 0; i < 2000; i++)
        {
            // The upper bound is exclusive, as for a die: Range(1, 7) gives 1 to 6. The fixed seed
            // makes the 2000 draws repeatable, so the count of six distinct values below cannot
            // fail by chance.
            var v = r.Range(1, 7);
            Assert.InRange(v, 1, 6);
            seen.Add(v);
            Assert.InRange(r.Value, 0f, 1f);
        }
        Assert.Equal(6, seen.Count);
        // An empty range gives back its lower bound instead of throwing.
        Assert.Equal(5, r.Range(5, 5));
    }

    [Fact]
    public void Scene_unload_stops_its_objects_work_but_not_persistent_ones()
    {
        // The work is spread over three owners: the board node, the controller and a plain object
        // marked as persistent. The first two belong to GameScene and must stop with it; the third
        // must go on.
        var device = new Device();
        var log = new List<string>();
        Node? board = null;
        Controller? controller = null;
        var persistent = new Counter();
        device.Scenes.Register("MenuScene", 2, _ => { });
        device.Scenes.Register("GameScene", 3, scene =>
        {
            board = scene.Root.Add(new Node("Board"));
            // Own ties the controller to the scene, which is how it gets OnSceneUnloaded. Register
            // makes it findable through the device, and the test later expects that entry to be
            // gone too.
            controller = scene.Own(new Controller(log));
            device.Register(controller);
            device.Routines.Start(board, Ticker("board"));
            device.Timers.Arm(controller, "turn", 5, () => log.Add("turn timer"));
            device.Routines.Start(persistent, Ticker("persistent"));
            device.Scenes.DontDestroyOnLoad(persistent);
        });
        // Endless on purpose: it stops only when its owner's work is stopped, so the number of log
        // entries shows how long the owner lived.
        IEnumerator<Wait> Ticker(string name)
        {
            while (true) { yield return Wait.Seconds(1); log.Add(name); }
        }
        var events = new List<string>();
        device.Scenes.Loaded += s => events.Add("loaded " + s.Name);
        device.Scenes.Unloaded += s => events.Add("unloaded " + s.Name);

        Assert.True(device.Scenes.Load(3));
        // Runs a frame without moving the clock, so the requested scene is active while the time
        // is still 0 and the routines and the timer count from there.
        device.Update(0);
        Assert.Equal("GameScene", device.Scenes.Active!.Name);
        Assert.Same(board!.Scene, device.Scenes.Active);
        // At 1.5 the board has ticked once, at 1. Its next tick would come at 2 and the turn timer
        // at 5, both after the switch to MenuScene, so neither may show up by 10.
        device.AdvanceTo(1.5);
        Assert.True(device.Scenes.Load("MenuScene"));
        device.AdvanceTo(10);

        Assert.Equal(1, log.Count(l => l == "board"));
        Assert.DoesNotContain("turn timer", log);
        Assert.Contains("controller unloaded", log);
        // About ten ticks are due by 10; asking for nine leaves room for the exact frame on which
        // the last one falls.
        Assert.True(log.Count(l => l == "persistent") >= 9);
        Assert.Null(device.Find<Controller>());
        // The node still points to its old scene after the unload, so code holding such a node can
        // ask whether the scene is loaded.
        Assert.False(board.Scene!.IsLoaded);
        Assert.DoesNotContain(device.Screen.Children, c => c.Name == "GameScene");
        // The old scene reports its unload before the new one reports its load.
        Assert.Equal(["loaded GameScene", "unloaded GameScene", "loaded MenuScene"], events);
        // An unknown name gives false and a log line, not an exception, and raises no load event.
        Assert.False(device.Scenes.Load("NoSuchScene"));
        Assert.True(device.Log.Contains("Scene not found: NoSuchScene"));
    }

    [Fact]
    public void Destroying_a_node_stops_the_work_of_its_subtree_only()
    {
        var device = new Device();
        var row = device.Screen.Add(new Node("row"));
        var icon = row.Add(new Node("icon"));
        var keep = device.Screen.Add(new Node("keep"));
        var fired = new List<string>();
        // The blink belongs to the child and the fade to its parent, due at 1 and 2. Destroying
        // the row must drop both, including the fade's OnComplete, so a cancelled tween does not
        // count as completed.
        device.Timers.Arm(icon, "blink", 1, () => fired.Add("icon"));
        device.Tweens.FadeTo(row, 0, 2).OnComplete(() => fired.Add("row"));
        device.Timers.Arm(keep, "blink", 1, () => fired.Add("keep"));

        device.Destroy(row);
        device.AdvanceTo(5);

        Assert.Null(row.Parent);
        Assert.Equal(["keep"], fired);
    }

    [Fact]
    public void Persistent_nodes_survive_loads_and_draw_above_the_scene()
    {
        var device = new Device();
        var toast = new PanelNode("Toast");
        device.Scenes.Register("A", 0, s => s.Root.Add(toast));
        device.Scenes.Register("B", 1, _ => { });
        device.Scenes.LoadNow("A");
        // For a node this call also moves it from the scene's root to PersistentRoot. It has to
        // come before the next load, which takes the old root away.
        device.Scenes.DontDestroyOnLoad(toast);
        device.Scenes.LoadNow("B");

        Assert.Same(device.Scenes.PersistentRoot, toast.Parent);
        // Later children are drawn on top, so the persistent root must stay last even after scene
        // B has added its own root.
        Assert.Same(device.Scenes.PersistentRoot, device.Screen.Children[^1]);
        Assert.Equal("B", device.Screen.Children[0].Name);
    }
}

public class AppInfoTests
{
    /// <summary>
    /// The English name of a regional culture carries the region, as in "Portuguese (Brazil)"; the
    /// expected result has just the language.
    /// </summary>
    [Theory]
    [InlineData("en-GB", "English")]
    [InlineData("de-DE", "German")]
    [InlineData("pt-BR", "Portuguese")]
    [InlineData("fr", "French")]
    [InlineData("", "English")]
    public void System_language_is_the_english_name_without_region(string culture, string expected) =>
        Assert.Equal(expected, AppInfo.LanguageName(new System.Globalization.CultureInfo(culture)));

    /// <summary>
    /// An absolute path is used as the base folder. A relative path is ignored and treated like a
    /// missing variable, which leads to .config under the home folder.
    /// </summary>
    [Theory]
    [InlineData("/tmp/xdg-config", "/tmp/xdg-config/dicewood")]
    [InlineData("relative/ignored", "/home/someone/.config/dicewood")]
    [InlineData(null, "/home/someone/.config/dicewood")]
    public void Folders_follow_xdg_variables_under_the_app_folder(string? configHome, string expected)
    {
        // The variables are handed in: changing the process environment would reach tests running beside this one.
        var variables = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = configHome, ["XDG_CACHE_HOME"] = "/var/cache-here" };
        // XDG_DATA_HOME is not in the dictionary, so the lookup gives null and the data folder
        // falls back to .local/share under the home folder.
        var app = AppInfo.FromEnvironment(variable: n => variables.GetValueOrDefault(n), home: "/home/someone");
        Assert.Equal(expected, app.ConfigFolder);
        Assert.Equal("/var/cache-here/dicewood", app.CacheFolder);
        Assert.Equal("/home/someone/.local/share/dicewood", app.DataFolder);
    }
}

/// <summary>
/// Index 0 is the back and the last index the front, so the expected strings read from back to
/// front.
/// </summary>
public class SiblingOrderTests
{
    /// <summary>
    /// The target index counts after the child has been taken out: moving a from 0 to 2 leaves
    /// bcde, and inserting at 2 gives bcade. An index past the end means the end.
    /// </summary>
    [Theory]
    [InlineData(1, int.MaxValue, "acdeb")]
    [InlineData(3, 0, "dabce")]
    [InlineData(0, 2, "bcade")]
    [InlineData(4, 1, "aebcd")]
    [InlineData(2, 2, "abcde")]
    [InlineData(4, int.MaxValue, "abcde")]
    public void Moving_a_child_keeps_the_others_in_order(int from, int to, string expected)
    {
        var parent = new Node("p");
        foreach (var name in "abcde") parent.Add(new Node(name.ToString()));
        parent.Children[from].SetSiblingIndex(to);
        Assert.Equal(expected, string.Concat(parent.Children.Select(c => c.Name)));
        // Guards against a move that leaves a child in the list twice or drops one.
        Assert.Equal(5, parent.Children.Distinct().Count());
    }

    // Raises are applied when the order is next read; each script must read as if every step ran at once.
    [Theory]
    [InlineData("b+ d+ b+", "acedb")]
    [InlineData("b+ c+ e-", "eadbc")]
    [InlineData("b+ c+ x b+ a3", "deba")]
    [InlineData("e+ b+ f", "acdebf")]
    [InlineData("a+ a+ a+", "bcdea")]
    public void Raises_mixed_with_other_changes_keep_the_order_of_steps(string script, string expected)
    {
        var parent = new Node("p");
        foreach (var name in "abcde") parent.Add(new Node(name.ToString()));
        Node Child(char name) => parent.Children.First(c => c.Name == name.ToString());
        // A letter with + raises that child, with - sends it to the back, and with a digit sets
        // its index; x removes c and f adds a new child. For "b+ c+ x b+ a3" the order goes acdeb,
        // adebc, adeb, adeb, deba.
        foreach (var step in script.Split(' '))
        {
            // The one-letter steps must be tested first, since step[1] would be out of range for
            // them.
            if (step == "x") Assert.True(parent.RemoveChild(Child('c')));
            else if (step == "f") parent.Add(new Node("f"));
            else if (step[1] == '+')
            {
                var node = parent.Children.First(c => c.Name == step[0].ToString());
                node.BringToFront();
                // Asked before the children are read again, so the answer has to take a raise that
                // is still waiting into account.
                Assert.True(node.IsFrontmost);
            }
            else if (step[1] == '-') Child(step[0]).SendToBack();
            else Child(step[0]).SetSiblingIndex(step[1] - '0');
        }
        Assert.Equal(expected, string.Concat(parent.Children.Select(c => c.Name)));
    }

    [Fact]
    public void Only_the_last_raised_child_is_frontmost()
    {
        var parent = new Node("p");
        var a = parent.Add(new Node("a"));
        var b = parent.Add(new Node("b"));
        Assert.True(b.IsFrontmost);
        a.BringToFront();
        Assert.True(a.IsFrontmost);
        Assert.False(b.IsFrontmost);
        Assert.Equal("ba", string.Concat(parent.Children.Select(c => c.Name)));
        // Asked again after reading Children, as the answer must be the same once the raise has
        // been applied.
        Assert.True(a.IsFrontmost);
    }
}
