namespace VideoLibrary.Engine.Automation;

/// <summary>What one line of an input script does.</summary>
public enum ScriptStepKind
{
    /// <summary><c>wait SECONDS</c>: let scaled app time pass.</summary>
    Wait,

    /// <summary>
    /// <c>wait until PATH active</c> (or <c>inactive</c>, or <c>text "..."</c>): run frames until the
    /// expectation holds, failing after <see cref="ScriptStep.Seconds"/> of scaled app time. For what
    /// comes from outside the frame loop (an answer, a decoded picture) at its own pace.
    /// </summary>
    WaitUntil,

    /// <summary><c>click PATH</c>: press over an object's centre on one frame, release on the next.</summary>
    Click,

    /// <summary><c>press X Y</c>: press the pointer at a pixel (origin top-left).</summary>
    Press,

    /// <summary><c>release X Y</c>: release the pointer at a pixel (origin top-left).</summary>
    Release,

    /// <summary><c>drag X1 Y1 X2 Y2 SECONDS</c>: press, move in a straight line over that much scaled time, release.</summary>
    Drag,

    /// <summary><c>key NAME</c>: a key goes down on one frame and up on the next.</summary>
    Key,

    /// <summary><c>focus lost|gained</c>: the app loses or regains focus.</summary>
    Focus,

    /// <summary><c>screenshot FILE</c>: a PNG of the frame being run.</summary>
    Screenshot,

    /// <summary><c>expect PATH active</c>: the object is active in the hierarchy.</summary>
    ExpectActive,

    /// <summary><c>expect PATH inactive</c>: the object is not active in the hierarchy.</summary>
    ExpectInactive,

    /// <summary><c>expect PATH text "..."</c>: the object's Text shows exactly this.</summary>
    ExpectText,

    /// <summary><c>quit</c>: end the run now, successfully.</summary>
    Quit,
}
