using System.Numerics;
using Slashline.Engine;

namespace Slashline;

/// <summary>A sword: its colliders and renderers, a tip marker, and after release a body of its own.</summary>
public class Sword : Component, IContactListener
{
    public const string BladeSlotName = "BlueBlade";

    public Transform? tipTransform;
    public RigidBody? rigidbody;
    public Player? owner;

    public Vector3 TipPosition => (tipTransform ?? Transform).Position;

    public void SetBladeMaterial(Material bladeMaterial) =>
        MaterialSlots.Replace(SceneObject, m => m?.Name == BladeSlotName ? bladeMaterial : m);

    /// <summary>The hand lets go: from now on the sword is its own body and cuts for its fighter.</summary>
    public void OnRelease(Player? owner)
    {
        this.owner = owner;
        rigidbody ??= SceneObject.GetComponent<RigidBody>() ?? SceneObject.AddComponent<RigidBody>();
        rigidbody.Enabled = true;
    }

    /// <summary>
    /// Gives a held sword the body it takes at release now, disabled, with its solver body made at the level's set-up:
    /// a release mid-swing then allocates nothing. While disabled it is not a body; the colliders stay the hand's.
    /// </summary>
    public void PrepareRelease()
    {
        if (rigidbody != null || SceneObject.GetComponent<RigidBody>() != null) return;
        var body = SceneObject.AddComponent<RigidBody>();
        body.Enabled = false;
        body.PrepareSolverBody();
    }

    public void OnContactEnter(Contact contact)
    {
        if (owner != null) owner.OnSwordHit(contact);
    }

    public void OnContactStay(Contact contact)
    {
        if (owner != null) owner.OnSwordStay(contact);
    }
}
