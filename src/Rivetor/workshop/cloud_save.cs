using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Engine.Storage;

namespace Rivetor.Workshop;

/// <summary>
/// The player's permanent id and remembered workshop votes, kept in "data.dat" in the app folder.
/// </summary>
public sealed class cloud_save : Component
{
    public const string FileName = "data.dat";
    public const int IdLength = 20;

    public GameDataSave saved_data = new();
    public database? db;

    private string? FilePath => scene.Storage.Root == null ? null : Path.Combine(scene.Storage.Root, "data" + ".dat");

    protected override void Awake()
    {
        db = GetComponent<database>();
        LoadGameState();
    }

    /// <summary>
    /// Loads the identity file, or makes a new identity. A file that cannot be used — damaged, without a proper
    /// player id, or not a plain file at all (a folder, a pipe, a link) — is set aside as "data.dat.bad".
    /// </summary>
    public void LoadGameState()
    {
        var path = FilePath;
        if (path != null && SafeFiles.KindOf(path) != PathKind.Missing)
        {
            try
            {
                var data = RecordCodec.ReadFile<GameDataSave>(path);
                RecordValidation.Validate(data);
                LoadData(data);
                return;
            }
            catch (Exception e) when (e is SaveFormatException or IOException or UnauthorizedAccessException)
            {
                var aside = DamagedFiles.SetAside(path);
                scene.Log.Warning($"The identity file could not be used ({e.Message}); {(aside != null ? "it was moved to " + aside : "it could not be moved")} and a new player id is made.");
            }
        }
        GenNewData();
    }

    private void LoadData(GameDataSave data)
    {
        saved_data = data;
        saved_data.votes ??= new List<Vote>();
        if (db != null) db.user_id = saved_data.user_id ?? "";
    }

    private void GenNewData()
    {
        saved_data = new GameDataSave { user_id = GenerateID(), votes = new List<Vote>() };
        if (db != null) db.user_id = saved_data.user_id;
        SaveGameState();
    }

    /// <summary>Writes the identity file; a disk that refuses it is logged and the game goes on with the identity in memory.</summary>
    public void SaveGameState()
    {
        var path = FilePath;
        if (path == null) return;
        try { RecordCodec.WriteFile(path, saved_data); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            scene.Log.Error($"The identity file could not be written: {e.Message}");
        }
    }

    /// <summary>Records a vote: an earlier vote on the same creation is turned around, a new one appended; then the file is written.</summary>
    public void SetVote(Vote v)
    {
        var votes = saved_data.votes ??= new List<Vote>();
        bool found = false;
        foreach (var old in votes)
        {
            if (old.id != v.id) continue;
            old.vote = v.vote;
            found = true;
        }
        if (!found) votes.Add(v);
        SaveGameState();
    }

    /// <summary>A new 20-character id from the 62-character alphabet.</summary>
    public string GenerateID() => obj_id.RandomId(scene.Random, IdLength);
}
