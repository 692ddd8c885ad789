using Tunelark.Platform;

namespace Tunelark.Gameplay;

/// <summary>Marks a hold piece's object; it has no behaviour.</summary>
public sealed class SusNoteObject : Component
{
}
