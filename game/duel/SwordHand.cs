using Slashline.Engine;

namespace Slashline;

/// <summary>On the hand that holds the sword: while held, the blade's colliders are part of this body,
/// so every blade contact arrives here.</summary>
public class SwordHand : Component, IContactListener
{
    public RigidBody? rigidbody;
    public Player? player;
    public bool hasSword = true;

    public RigidBody Rigidbody => rigidbody ?? throw new InvalidOperationException(Name + ": sword hand has no rigid body");
    public bool HasSword => hasSword;

    public void ManualStart(Player player)
    {
        hasSword = true;
        this.player = player;
    }

    public void ReleaseSword() => hasSword = false;

    public void OnContactEnter(Contact contact)
    {
        if (hasSword) player?.OnSwordHit(contact);
    }

    public void OnContactStay(Contact contact)
    {
        if (hasSword) player?.OnSwordStay(contact);
    }
}
