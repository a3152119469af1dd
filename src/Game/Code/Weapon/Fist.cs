namespace Code.Weapon;

/// <summary>A fighter's own fist or foot, which hits like a weapon (the forearms and the back shin carry one).</summary>
public class Fist : Weapon
{
}
