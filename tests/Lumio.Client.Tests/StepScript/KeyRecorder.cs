using Lumio.Engine.Objects;
using Lumio.Engine.UserInput;

namespace Lumio.Client.Tests.StepScript;

/// <summary>Counts, per frame, how long a key is seen down and how often it goes down.</summary>
internal sealed class KeyRecorder : Behaviour
{
    public Key Watched { get; set; } = Key.W;

    public int FramesDown { get; private set; }

    public int Presses { get; private set; }

    protected override void Update()
    {
        if (Input.GetKey(Watched))
            FramesDown++;
        if (Input.GetKeyDown(Watched))
            Presses++;
    }
}
