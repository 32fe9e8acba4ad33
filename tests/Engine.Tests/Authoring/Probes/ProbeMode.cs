/*
 * Modes that authored YAML gives by name, as in "arg: Done".
 */
namespace VideoLibrary.Engine.Tests.Authoring.Probes;

public enum ProbeMode
{
    Idle,
    Running,
    Done,
}
