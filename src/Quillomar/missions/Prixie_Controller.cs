using Quillomar.Engine.Core;
using Quillomar.Home;

namespace Quillomar.Missions;

/// <summary>Kinds of dialogue the guide runs.</summary>
public enum PhaseType { storyPhase = 0, afterLevelPhase = 1 }

/// <summary>The guide's face for a bubble.</summary>
public enum Expression { wide_open = 0, sleepy = 1, happy = 2, sad = 3 }

/// <summary>The guide: a small character that flies onto the home screen and says a few lines.</summary>
public sealed class Prixie_Controller : Behaviour
{
    public GameManager? gm;
    public PhaseType currPhaseType;
    public int currentPhase;
    public int etapa;
    public bool blinking = true;
    public float waitForTextTime = 0.05f;

    public void StartPrixie(PhaseType phase)
    {
        currPhaseType = phase;
        currentPhase = 0;
        // Until its dialogues are in, the guide lets the home screen go straight on.
        if (phase == PhaseType.afterLevelPhase) gm?.NextChainAction(1);
    }

    public void NextPhase() { }
    public void ReOpen() { }
    public void SkipTextWait() => waitForTextTime = 0;
}
