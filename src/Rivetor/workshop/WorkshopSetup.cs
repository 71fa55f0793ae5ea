using Rivetor.Engine;

namespace Rivetor.Workshop;

/// <summary>Chooses the game's workshop at start: the one named on the command line or in the settings, else the embedded one.</summary>
public static class WorkshopSetup
{
    /// <summary>
    /// Sets the scene's <see cref="WorkshopConnection"/>: to <paramref name="url"/> (the --workshop flag) or the
    /// "WorkshopUrl" setting when either names a server, otherwise to a new embedded workshop under
    /// <paramref name="dataDir"/>, which is returned so the caller can stop it at exit.
    /// </summary>
    public static EmbeddedWorkshop? Connect(Scene scene, string? url, string dataDir)
    {
        WorkshopEndpoint? remote = null;
        try { remote = WorkshopConnection.FromSettings(scene.Settings, url); }
        catch (ArgumentException e) { scene.Log.Error(e.Message + " The game's own workshop is used instead."); }
        if (remote != null)
        {
            scene.SetService(WorkshopConnection.Remote(remote));
            scene.Log.Info($"Workshop: {remote.Database}");
            return null;
        }
        var embedded = new EmbeddedWorkshop(dataDir);
        scene.SetService(embedded);
        scene.SetService(embedded.Connection);
        return embedded;
    }
}
