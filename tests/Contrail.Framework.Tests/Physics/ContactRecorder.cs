namespace Contrail.Framework.Tests;

/// <summary>Keeps every contact the physics step reports, and the order of both kinds together.</summary>
public sealed class ContactRecorder : IPhysicsContactListener
{
    public List<DynamicContact2D> Dynamic { get; } = [];
    public List<StaticContact2D> Static { get; } = [];
    public List<string> Order { get; } = [];

    public void OnDynamicContact(in DynamicContact2D contact)
    {
        Dynamic.Add(contact);
        Order.Add($"D{contact.BodyA}-{contact.BodyB}");
    }

    public void OnStaticContact(in StaticContact2D contact)
    {
        Static.Add(contact);
        Order.Add($"S{contact.Body}-{contact.Collider.ColliderId}");
    }
}
