using Rivetor.Engine;

namespace Rivetor.Workshop;

/// <summary>The workshop service's component on the controller's object. It carries the player's id for block placement.</summary>
public sealed class database : Component
{
    /// <summary>The player's id, set by the identity store at start.</summary>
    public string user_id = "";
}
