using System.Collections;
using System.Numerics;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Engine.Imaging;
using Rivetor.Physics;
using Rivetor.SceneSetup;

namespace Rivetor.Workshop;

/// <summary>
/// Fills a new embedded workshop with the example machines (creator "Rivetor"), so a new player's listing is never
/// empty. Runs as a routine on the main thread, one machine per frame: each is built out of sight, photographed
/// for its icon and taken away again.
/// </summary>
public static class ExampleSeeds
{
    /// <summary>The player id the example machines' blocks carry: no player's, so a downloaded example is never "own".</summary>
    public const string ExamplesOwner = "RivetorExamples00000";

    public static IEnumerator Add(database db, constructor cons, EmbeddedWorkshop embedded)
    {
        var scene = db.scene;
        var needed = embedded.NeedsExamplesAsync();
        while (!needed.IsCompleted) yield return null;
        if (needed.IsFaulted || !needed.Result) yield break;

        var examples = new List<(string, CreationInfo, byte[], byte[])>();
        var now = db.clock();
        for (int i = 0; i < Examples.Names.Length; i++)
        {
            string name = Examples.Names[i];
            var record = Examples.Record(cons, name);
            if (record == null || cons.creation_template == null) continue;
            // Blocks of the examples belong to the workshop, not to this player.
            foreach (var block in record.blocks ?? []) block.user_id = ExamplesOwner;
            byte[] stored = RecordCodec.Write(record);
            var go = scene.Instantiate(cons.creation_template, new Vector3(0, -1000, 0), Quaternion.Identity);
            var cr = go.GetComponent<creation>()!;
            // A rebuild leaves the last block it made as the one to place next: this one is out of sight, so the
            // player's block is put back.
            var picked = cons.cur_obj;
            cons.CreateCreation(cr, record);
            yield return null; // rebuilt at the end of the frame
            cons.cur_obj = picked;
            byte[] icon = ImageCodec.EncodeJpeg(Icon(ObjectIcon.Render(go, new IconView { size = database.IconHeight, include = r => r.GetComponentInParent<anhor>() == null })), database.IconQuality);
            scene.Destroy(go);
            string title = char.ToUpperInvariant(name[0]) + name[1..];
            // Fixed ids: adding the examples again after an interrupted first time writes nothing twice.
            string id = (EmbeddedWorkshop.ExamplesCreator + title).PadRight(WorkshopLayout.IdLength, '0');
            var info = new CreationInfo
            {
                name = title,
                creator_name = EmbeddedWorkshop.ExamplesCreator,
                rating = 1,
                date_creation = WorkshopLayout.ToStoredDate(now.AddMinutes(-i)),
            };
            examples.Add((id, info, stored, icon));
            yield return null;
        }
        var adding = embedded.AddExamplesAsync(examples);
        while (!adding.IsCompleted) yield return null;
        if (adding.IsFaulted) scene.Log.Warning("The example machines could not be added to the workshop: " + adding.Exception!.GetBaseException().Message);
        else scene.Log.Info($"{examples.Count} example machines added to the workshop.");
    }

    /// <summary>A 500 × 300 icon: the machine's picture in the middle of a soft sky.</summary>
    private static PixelImage Icon(PixelImage machine)
    {
        const int w = database.IconWidth, h = database.IconHeight;
        var icon = new PixelImage(w, h, PixelFormat.Rgb24);
        var px = icon.Pixels;
        var top = new Color(0.55f, 0.74f, 0.93f, 1f);
        var bottom = new Color(0.93f, 0.95f, 0.97f, 1f);
        int ox = (w - machine.Width) / 2, oy = (h - machine.Height) / 2;
        for (int y = 0; y < h; y++)
        {
            var sky = Color.Lerp(top, bottom, y / (float)(h - 1));
            for (int x = 0; x < w; x++)
            {
                float r = sky.r, g = sky.g, b = sky.b;
                int mx = x - ox, my = y - oy;
                if (mx >= 0 && my >= 0 && mx < machine.Width && my < machine.Height)
                {
                    int m = (my * machine.Width + mx) * machine.Channels;
                    float a = machine.Channels == 4 ? machine.Pixels[m + 3] / 255f : 1f;
                    r = r * (1 - a) + machine.Pixels[m] / 255f * a;
                    g = g * (1 - a) + machine.Pixels[m + 1] / 255f * a;
                    b = b * (1 - a) + machine.Pixels[m + 2] / 255f * a;
                }
                int p = (y * w + x) * 3;
                px[p] = (byte)(r * 255 + 0.5f);
                px[p + 1] = (byte)(g * 255 + 0.5f);
                px[p + 2] = (byte)(b * 255 + 0.5f);
            }
        }
        icon.Touch();
        return icon;
    }
}
