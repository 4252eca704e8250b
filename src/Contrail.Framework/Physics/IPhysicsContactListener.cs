namespace Contrail.Framework;

/// <summary>Receives the contacts of a physics step, in the scene's documented order.</summary>
public interface IPhysicsContactListener
{
    void OnDynamicContact(in DynamicContact2D contact);

    void OnStaticContact(in StaticContact2D contact);
}
