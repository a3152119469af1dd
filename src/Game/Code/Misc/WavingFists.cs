namespace Code.Misc;

/// <summary>Idle fist waving of a fighter before it grabs or fights; removed by the fighter once it does.</summary>
public class WavingFists : Component
{
}
