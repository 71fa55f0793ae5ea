/*
 * Runs the workshop server as a console process: it parses the options, starts the server, reports
 * its addresses and waits for shutdown. Messages go to standard error, and the exit code is 2 for
 * bad arguments and 0 after a normal stop.
 */
namespace Rivetor.Workshop.Server;

/// <summary>The workshop server on its own: <c>Rivetor.Workshop.Server [--urls URL] [--data-dir DIR] [--postgres CONNECTION] [--bucket NAME]</c>.</summary>
internal static class WorkshopServerProgram
{
    public static async Task<int> Main(string[] args)
    {
        WorkshopOptions options;
        try { options = WorkshopOptions.Parse(args, Environment.GetEnvironmentVariable); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("workshop: " + e.Message);
            Console.Error.WriteLine("usage: Rivetor.Workshop.Server [--urls URL] [--data-dir DIR] [--postgres CONNECTION] [--bucket NAME] [--reads-per-minute N] [--writes-per-minute N] [--link-prefix URL] [--deep-link-base URL]");
            return 2;
        }
        // Only a warning: WorkshopApi refuses deletes when no token is set, while reads and
        // uploads still work.
        if (string.IsNullOrEmpty(options.AdminToken))
            Console.Error.WriteLine($"workshop: {WorkshopOptions.AdminTokenVariable} is not set, so nobody can delete.");
        await using var server = await WorkshopServer.StartAsync(options);
        Console.Error.WriteLine($"workshop: serving {string.Join(", ", server.Urls)} (bucket \"{options.Bucket}\", {server.StorageName})");
        await server.WaitForShutdownAsync();
        return 0;
    }
}
