namespace TunnelSwing.Engine;

/// <summary>
/// An engine service that lives with a scene and joins the frame at fixed points (physics, UI events and layout).
/// Lower <see cref="Order"/> runs first within a phase.
/// </summary>
public interface ISceneSystem
{
    int Order { get; }
    /// <summary>Before fixed steps and updates: input dispatch.</summary>
    void BeginFrame() { }
    /// <summary>One physics step of dt seconds, after the behaviours' FixedUpdate.</summary>
    void FixedStep(float dt) { }
    /// <summary>After the fixed steps of a frame; alpha is the leftover fraction of a step, for interpolation.</summary>
    void AfterFixedSteps(float alpha) { }
    /// <summary>After LateUpdate and destruction: layout and other end-of-frame work.</summary>
    void EndFrame() { }
    /// <summary>The scene goes away.</summary>
    void Unload() { }
}
