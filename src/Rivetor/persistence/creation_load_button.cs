using Rivetor.Core;

namespace Rivetor.Persistence;

/// <summary>One entry of the load list: loads the save it names into the current creation, or deletes its folder.</summary>
public sealed class creation_load_button : save_list_entry
{
    protected override void Load(constructor c) => c.LoadCreation(load_name);

    protected override bool Remove(constructor c)
        => folder != null ? c.RemoveSaveFolder(folder) : load_name != null && c.RemoveSave(load_name);
}
