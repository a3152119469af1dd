using Code.Extensions;
using Code.Misc;

namespace Code.Skins;

/// <summary>
/// A fighter with four arms and a hand on each: the standard thirteen parts, then the third arm (upper, lower) and
/// the fourth arm (upper, lower). All hands grab together and all four arms swing together.
/// </summary>
public class Squid : Stickman
{
    BodyPart[]? hands;

    public BodyPart Shoulder3 => BodyParts[13];
    public BodyPart Arm3 => BodyParts[14];
    public BodyPart Shoulder4 => BodyParts[15];
    public BodyPart Arm4 => BodyParts[16];

    /// <summary>Any hand holds nothing.</summary>
    public override bool CanGrab
    {
        get
        {
            foreach (var hand in Grabbing)
                if (hand.AsNullable() is { IsGrabbed: false }) return true;
            return false;
        }
    }

    public override BodyPart[] Hands => hands ??= [Shoulder1, Arm1, Shoulder2, Arm2, Shoulder3, Arm3, Shoulder4, Arm4];

    /// <summary>Every hand tries to grab what lies under it.</summary>
    public override void Grab()
    {
        foreach (var hand in Grabbing) hand.AsNullable()?.TryGrab();
    }

    public override void RotateHandBack()
    {
        base.RotateHandBack();
        SwingBack(Shoulder3, Shoulder4);
    }

    public override void RotateHandForward()
    {
        base.RotateHandForward();
        SwingForward(Shoulder3, Arm3, Shoulder4, Arm4);
    }
}
