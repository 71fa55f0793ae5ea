using Rivetor.Engine.Imaging;
using Rivetor.Physics;
using Rivetor.Workshop;

namespace Rivetor.Core;

/// <summary>The data of one painted workshop entry.</summary>
public sealed class DBButonData
{
    public string id = "";
    public string cons_name = "";
    public string creator_name = "";
    public string date_cretion = "";
    public Sprite? ico;
    public int rating;
    /// <summary>This player's vote as shown: 0 none, negative down, positive up.</summary>
    public int vote;
}
