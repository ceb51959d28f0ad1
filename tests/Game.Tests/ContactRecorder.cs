namespace Slingtown.Game.Tests;

/// <summary>Records the first contacts delivered to its object, with the frame they came in.</summary>
public sealed class ContactRecorder : Component
{
    public readonly List<(Contact contact, long frame)> Contacts = new();
    protected override void OnContact(Contact contact) => Contacts.Add((contact, Time.FrameCount));
}
