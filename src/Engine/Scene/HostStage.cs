namespace VideoLibrary.Engine.Scene;

/// <summary>Points in the frame where host systems (input, physics, animation, layout, drawing) run.</summary>
public enum HostStage
{
    /// <summary>After the first-frame calls, before the physics ticks: pointer and key input.</summary>
    Input,

    /// <summary>After the components' physics ticks, once per fixed step: collisions and triggers.</summary>
    Physics,

    /// <summary>After the routines: animation and its inverse-kinematics pass.</summary>
    Animation,

    /// <summary>After the late frame ticks: UI layout and anything that must see the frame's final state.</summary>
    AfterLateUpdate,

    /// <summary>Drawing.</summary>
    Draw,
}
