/*
 * Checks that an object created in OnDestroy during a scene's unloading is destroyed with that
 * scene.
 */
namespace TunnelSwing.Engine.Tests;

public class UnloadTests
{
    /// <summary>Leaves something behind when it goes, as a careless OnDestroy might.</summary>
    sealed class LeavesBehind : Behaviour
    {
        /// <summary>
        /// Static, so the test can reach the object after the component that made it is gone.
        /// </summary>
        public static GameObject? made;
        protected override void OnDestroy() => made = new GameObject("left behind");
    }

    [Fact]
    public void Objects_made_while_the_scene_unloads_go_with_it()
    {
        using var scene = new TestScene(_ => new GameObject("a").AddComponent<LeavesBehind>());
        // Loading the scene again unloads the first one, which runs OnDestroy.
        scene.Runtime.LoadScene("Test");
        Assert.NotNull(LeavesBehind.made);
        Assert.True(LeavesBehind.made!.IsDestroyed);
        Assert.DoesNotContain(LeavesBehind.made, scene.Scene.GetRootGameObjects());
    }
}
