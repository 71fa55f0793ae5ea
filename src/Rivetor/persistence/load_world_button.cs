using Rivetor.Core;

namespace Rivetor.Persistence;

/// <summary>One entry of the world list: replaces the scene with the world it names, or deletes exactly its folder.</summary>
public sealed class load_world_button : save_list_entry
{
    protected override void Load(constructor c) => c.LoadWorld(load_name);

    // Only the folder this entry was made for: an entry without a name never reaches for the worlds folder.
    protected override bool Remove(constructor c) => folder != null && c.RemoveWorldFolder(folder);
}
