/*
 * Checks when a change of game state takes effect in a headless host. Destroyed objects and scene
 * loads wait for a frame to run, preference changes reach the disk at its end, and a temporary
 * data folder lasts until the host is disposed. Most tests boot a host, make a change and look at
 * the state before and after StepFrames, which pins down both sides of the frame boundary. The
 * transform test steps no frame, because positions must be right at once.
 */
using System.Numerics;

namespace Salvo.Engine.Tests;

public class LifetimeAndStateTests
{
    [Fact]
    public void A_destroyed_object_stays_usable_until_its_frame_ends_then_is_no_object()
    {
        using var host = TestHost.Boot(r =>
        {
            var parent = new GameObject(r, "Parent");
            _ = new GameObject("Child", parent.Transform);
        });
        var parent = host.Runtime.Find("Parent")!;
        var child = host.Runtime.Find("Child")!;

        GameObject.Destroy(parent);
        Assert.True(parent.IsAlive());
        Assert.Same(parent, host.Runtime.Find("Parent"));

        host.StepFrames(1);

        Assert.False(parent.IsAlive());
        // The child was not destroyed itself: it goes because its parent does.
        Assert.False(child.IsAlive());
        Assert.Null(host.Runtime.Find("Child"));
        Assert.DoesNotContain(host.Runtime.Objects, o => o.Name is "Parent" or "Child");
    }

    [Fact]
    public void A_scene_load_replaces_the_scene_but_keeps_objects_that_survive_loads()
    {
        // Counts the runs of the scene builder: 1 at boot, 2 after Load(0), 3 after the load by
        // name. Asking for scene 42 logs at once and adds no run.
        var builds = 0;
        using var host = TestHost.Boot(r =>
        {
            builds++;
            _ = new GameObject(r, "SceneThing");
        });
        var keeper = new GameObject(host.Runtime, "Keeper");
        GameObject.DontDestroyOnLoad(keeper);
        // Held from before the load, so that the rebuilt object of the same name can be told apart
        // by reference.
        var sceneThing = host.Runtime.Find("SceneThing")!;

        host.Runtime.Scenes.Load(0);
        Assert.True(sceneThing.IsAlive());
        host.StepFrames(1);

        Assert.Equal(2, builds);
        Assert.False(sceneThing.IsAlive());
        Assert.True(keeper.IsAlive());
        Assert.NotSame(sceneThing, host.Runtime.Find("SceneThing"));
        Assert.Equal(0, host.Runtime.Scenes.ActiveBuildIndex);
        host.Runtime.Scenes.Load(42);
        Assert.Contains("Scene 42 is not in the build", host.LogLines.Lines);
        host.Runtime.Scenes.Load("Test");
        host.StepFrames(1);
        Assert.Equal(3, builds);
        host.Runtime.Scenes.Load("Nowhere");
        Assert.Contains("Scene Nowhere is not in the build", host.LogLines.Lines);
    }

    [Fact]
    public void A_boot_without_a_data_folder_makes_a_temporary_one_named_as_the_host_says_and_removes_it()
    {
        string folder;
        using (var host = new HeadlessDriver(new HostOptions { TempFolderPrefix = "pinball-", LogFileName = "pinball.log" }))
        {
            host.StepFrames(1);
            // Read while the host lives, because the check for removal comes after the using block
            // has disposed it.
            folder = host.Host.DataFolder;
            Assert.StartsWith(Path.Combine(Path.GetTempPath(), "pinball-"), folder, StringComparison.Ordinal);
            Assert.True(File.Exists(Path.Combine(folder, "pinball.log")));
        }
        Assert.False(Directory.Exists(folder));
    }

    [Fact]
    public void Preference_changes_reach_the_file_at_the_end_of_their_frame()
    {
        var folder = Path.Combine(Path.GetTempPath(), "salvo-prefs-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var host = new HeadlessDriver(new HostOptions { DataFolder = folder, LogToFile = false }))
            {
                host.Runtime.Preferences.SetInt("SetLevel_Key", 4);
                // A second store on the same folder sees what is on disk, not what the host holds
                // in memory.
                using (var before = PreferenceStore.Open(folder))
                {
                    Assert.False(before.HasKey("SetLevel_Key"));
                }
                host.StepFrames(1);
                using var after = PreferenceStore.Open(folder);
                Assert.Equal(4, after.GetInt("SetLevel_Key"));
            }
            // A new host shows that the value outlives the one that set it. It is disposed on
            // leaving the try block, before the finally deletes its folder.
            using var host2 = new HeadlessDriver(new HostOptions { DataFolder = folder, LogToFile = false });
            Assert.Equal(4, host2.Runtime.Preferences.GetInt("SetLevel_Key"));
            Assert.Equal("", host2.Runtime.Preferences.GetString("Missing"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void World_positions_follow_parents_through_rotation_and_scale()
    {
        using var host = TestHost.Boot(r => { });
        var parent = new GameObject(host.Runtime, "Parent");
        parent.Transform.Position = new Vector3(1, 1, 0);
        parent.Transform.LocalRotation = 90;
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = new GameObject("Child", parent.Transform);
        // Scale, then rotation, then offset: (1, 0) doubles to (2, 0), turns 90 degrees to (0, 2)
        // and moves by (1, 1) to (1, 3).
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        Assert.Equal(1f, child.Transform.Position.X, 5);
        Assert.Equal(3f, child.Transform.Position.Y, 5);
        // The way back undoes these in reverse: (-1, 1) less (1, 1) is (-2, 0), turned back it is
        // (0, 2), and halved (0, 1).
        child.Transform.Position = new Vector3(-1, 1, 0);
        Assert.Equal(0f, child.Transform.LocalPosition.X, 5);
        Assert.Equal(1f, child.Transform.LocalPosition.Y, 5);
    }
}
