using Rivetor.Engine;
using Rivetor.Replay;

namespace Rivetor.Physics;

public sealed partial class creation
{
    /// <summary>The creation's last drive, recorded from its built form up to the last Back; null before any.</summary>
    [NotCopied] public DriveReplay? last_drive;
}
