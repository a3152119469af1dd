using Code.Misc;

namespace Code.Skins;

/// <summary>
/// A fighter whose head and torso are one curved piece. Its nine parts: the body, the back leg (upper, lower),
/// the front leg (upper, lower), the first arm (upper, lower), the second arm (upper, lower). Torso2..4 are not
/// remapped and so name leg parts; the reference point is the front lower leg.
/// </summary>
public class Banana : Stickman
{
    BodyPart[]? allExceptHands;

    /// <summary>A banana does not fall over in the sense of the bots' get-up hop: it never hops up by itself.</summary>
    public override bool IsFallen => false;

    public override BodyPart Head => BodyParts[0];
    public override BodyPart Torso1 => BodyParts[0];
    public override BodyPart LegBack1 => BodyParts[1];
    public override BodyPart LegBack2 => BodyParts[2];
    public override BodyPart LegForward1 => BodyParts[3];
    public override BodyPart LegForward2 => BodyParts[4];
    public override BodyPart Shoulder1 => BodyParts[5];
    public override BodyPart Arm1 => BodyParts[6];
    public override BodyPart Shoulder2 => BodyParts[7];
    public override BodyPart Arm2 => BodyParts[8];

    public override BodyPart[] AllExceptHands => allExceptHands ??= [Torso1, LegBack1, LegBack2, LegForward1, LegForward2];

    /// <summary>The body itself stays upright.</summary>
    public override void Balance() => Torso1.Balance();

    /// <summary>No torso segments to hold while the arms swing.</summary>
    public override void HardBalance()
    {
    }

    /// <summary>Always the full jump, whatever the tilt.</summary>
    public override float JumpForceByAngle() => JumpForce;
}
