using System.Net;
using System.Text.Json;
using Rivetor.Engine.Imaging;

namespace Rivetor.Workshop.Server.Tests;

/// <summary>The server's rules as a table: each request, on each storage, with the answer it must get.</summary>
[Collection(ServerCollection.Name)]
public sealed class RuleTests(ServerFixture fixture)
{
    private static readonly HttpMethod Get = HttpMethod.Get, Put = HttpMethod.Put, Patch = HttpMethod.Patch, Delete = HttpMethod.Delete, Post = HttpMethod.Post;
    private static readonly (string, string) Admin = ("Authorization", "Bearer " + ServerFixture.AdminToken);

    private static byte[] Jpeg(int w, int h) => ImageCodec.EncodeJpeg(new PixelImage(w, h, PixelFormat.Rgb24), 20);
    private static byte[] Png(int w, int h) => ImageCodec.EncodePng(new PixelImage(w, h, PixelFormat.Rgb24));
    private static byte[] Creation() => RecordCodec.Write(new ConstructionSave { name = "car", blocks = new() });

    /// <summary>One case: what it sends (given a listed creation "id" with rating 1 and an unused id "fresh"), and the status it must get.</summary>
    private sealed record Case(int Status, Func<Api, string, string, Task<HttpResponseMessage>> Send, Func<Api, string, string, HttpResponseMessage, Task>? Then = null);

    private static string Obj(string id, string ext) => $"datas_new/{id}/{id}.{ext}";
    private static string ObjPath(string id, string ext, string query = "?alt=media") => $"v0/b/rivetor/o/{Uri.EscapeDataString(Obj(id, ext))}{query}";

    private static readonly Dictionary<string, Case> Cases = new()
    {
        // Anyone reads.
        ["read the listing"] = new(200, (a, id, _) => a.Send(Get, "constructions_users.json")),
        ["read the listing ordered by rating"] = new(200, (a, id, _) => a.Send(Get, "constructions_users.json?orderBy=%22rating%22"),
            async (a, id, fresh, r) => Assert.True(JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.TryGetProperty(id, out var _))),
        ["order the listing by anything else"] = new(400, (a, id, _) => a.Send(Get, "constructions_users.json?orderBy=%22name%22")),
        ["read one record"] = new(200, (a, id, _) => a.Send(Get, $"constructions_users/{id}.json"),
            async (a, id, _, r) => Assert.Equal("Car", JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.GetProperty("name").GetString())),
        ["read an absent record"] = new(200, (a, _, fresh) => a.Send(Get, $"constructions_users/{fresh}.json"),
            async (a, _, _, r) => Assert.Equal("null", await r.Content.ReadAsStringAsync())),
        ["read a record by a bad id"] = new(400, (a, _, _) => a.Send(Get, "constructions_users/abc.json")),
        ["read a rating"] = new(200, (a, id, _) => a.Send(Get, $"constructions_users/{id}/rating.json"),
            async (a, _, _, r) => Assert.Equal("1", await r.Content.ReadAsStringAsync())),
        ["read a rating with its ETag"] = new(200, (a, id, _) => a.Send(Get, $"constructions_users/{id}/rating.json", (string?)null, ("X-Firebase-ETag", "true")),
            (a, _, _, r) => { Assert.False(string.IsNullOrEmpty(r.Headers.GetValues("ETag").Single())); return Task.CompletedTask; }),
        ["read anything else"] = new(404, (a, _, _) => a.Send(Get, "users.json")),

        // A listing record is created once, with the record's keys and types, rating 1, short names.
        ["create a record"] = new(200, (a, _, fresh) => a.Send(Put, $"constructions_users/{fresh}.json", Api.RecordJson()),
            async (a, _, fresh, _) => Assert.Contains("\"rating\":1", await (await a.Send(Get, $"constructions_users/{fresh}.json")).Content.ReadAsStringAsync())),
        ["create a record without creation_id"] = new(200, (a, _, fresh) => a.Send(Put, $"constructions_users/{fresh}.json", Api.RecordJson().Replace(",\"creation_id\":\"\"", ""))),
        ["create a record carrying its own id"] = new(200, (a, _, fresh) => a.Send(Put, $"constructions_users/{fresh}.json", Api.RecordJson().Replace("\"creation_id\":\"\"", $"\"creation_id\":\"{fresh}\""))),
        ["create a record with names of 64 characters"] = new(200, (a, _, fresh) => a.Send(Put, $"constructions_users/{fresh}.json", Api.RecordJson(new string('n', 64), new string('c', 64)))),
        ["write over a listed record"] = new(403, (a, id, _) => a.Send(Put, $"constructions_users/{id}.json", Api.RecordJson("Other"))),
        ["create a record with rating 2"] = new(403, (a, _, fresh) => a.Send(Put, $"constructions_users/{fresh}.json", Api.RecordJson(rating: 2))),
        ["create a record with an extra key"] = new(403, (a, _, fresh) => a.Send(Put, $"constructions_users/{fresh}.json", Api.RecordJson(extra: ",\"admin\":true"))),
        ["create a record with a key twice"] = new(403, (a, _, fresh) => a.Send(Put, $"constructions_users/{fresh}.json", Api.RecordJson(extra: ",\"rating\":1"))),
        ["create a record without a name"] = new(403, (a, _, fresh) => a.Send(Put, $"constructions_users/{fresh}.json", Api.RecordJson().Replace("\"name\":\"Car\",", ""))),
        ["create a record with a name of 65 characters"] = new(403, (a, _, fresh) => a.Send(Put, $"constructions_users/{fresh}.json", Api.RecordJson(new string('n', 65)))),
        ["create a record whose name is a number"] = new(403, (a, _, fresh) => a.Send(Put, $"constructions_users/{fresh}.json", Api.RecordJson().Replace("\"Car\"", "7"))),
        ["create a record whose date is text"] = new(403, (a, _, fresh) => a.Send(Put, $"constructions_users/{fresh}.json",
            "{\"name\":\"Car\",\"date_creation\":\"today\",\"creator_name\":\"Ann\",\"rating\":1}")),
        ["create a record carrying another id"] = new(403, (a, id, fresh) => a.Send(Put, $"constructions_users/{fresh}.json", Api.RecordJson().Replace("\"creation_id\":\"\"", $"\"creation_id\":\"{id}\""))),
        ["create a record that is an array"] = new(403, (a, _, fresh) => a.Send(Put, $"constructions_users/{fresh}.json", "[1,2]")),
        ["create a record from broken JSON"] = new(400, (a, _, fresh) => a.Send(Put, $"constructions_users/{fresh}.json", "{\"name\":\"Car\",")),
        ["create a record of 20 KiB"] = new(413, (a, _, fresh) => a.Send(Put, $"constructions_users/{fresh}.json", Api.RecordJson(new string('n', 20 * 1024)))),
        ["create a record under a bad id"] = new(400, (a, _, _) => a.Send(Put, "constructions_users/..%2Fx.json", Api.RecordJson())),
        ["write the whole listing"] = new(403, (a, _, _) => a.Send(Put, "constructions_users.json", "{}")),

        // Afterwards only the rating changes, by at most 2, conditionally or not.
        ["raise a rating by 1"] = new(200, (a, id, _) => a.Send(Put, $"constructions_users/{id}/rating.json", "2"),
            async (a, id, _, _) => Assert.Equal("2", await (await a.Send(Get, $"constructions_users/{id}/rating.json")).Content.ReadAsStringAsync())),
        ["lower a rating by 2"] = new(200, (a, id, _) => a.Send(Put, $"constructions_users/{id}/rating.json", "-1")),
        ["raise a rating by 3"] = new(403, (a, id, _) => a.Send(Put, $"constructions_users/{id}/rating.json", "4")),
        ["set a rating to text"] = new(403, (a, id, _) => a.Send(Put, $"constructions_users/{id}/rating.json", "\"5\"")),
        ["set a rating to a fraction"] = new(403, (a, id, _) => a.Send(Put, $"constructions_users/{id}/rating.json", "1.5")),
        ["rate an absent creation"] = new(403, (a, _, fresh) => a.Send(Put, $"constructions_users/{fresh}/rating.json", "1")),
        ["rate with a stale ETag"] = new(412, (a, id, _) => a.Send(Put, $"constructions_users/{id}/rating.json", "2", ("if-match", "stale")),
            async (a, _, _, r) =>
            {
                Assert.Equal("1", await r.Content.ReadAsStringAsync());
                Assert.True(r.Headers.TryGetValues("ETag", out _));
            }),
        ["rate with the current ETag"] = new(200, async (a, id, _) =>
        {
            var read = await a.Send(Get, $"constructions_users/{id}/rating.json", (string?)null, ("X-Firebase-ETag", "true"));
            return await a.Send(Put, $"constructions_users/{id}/rating.json", "2", ("if-match", read.Headers.GetValues("ETag").Single()));
        }),
        ["rate by patching the record"] = new(200, (a, id, _) => a.Send(Patch, $"constructions_users/{id}.json", "{\"rating\":3}"),
            async (a, id, _, _) => Assert.Equal("3", await (await a.Send(Get, $"constructions_users/{id}/rating.json")).Content.ReadAsStringAsync())),
        ["patch the rating by 3"] = new(403, (a, id, _) => a.Send(Patch, $"constructions_users/{id}.json", "{\"rating\":4}")),
        ["patch a name"] = new(403, (a, id, _) => a.Send(Patch, $"constructions_users/{id}.json", "{\"name\":\"Mine\"}")),
        ["patch a name along with the rating"] = new(403, (a, id, _) => a.Send(Patch, $"constructions_users/{id}.json", "{\"rating\":2,\"name\":\"Mine\"}")),
        ["patch an absent record"] = new(403, (a, _, fresh) => a.Send(Patch, $"constructions_users/{fresh}.json", "{\"rating\":1}")),

        // Deleting needs the admin token.
        ["delete a record without the token"] = new(403, (a, id, _) => a.Send(Delete, $"constructions_users/{id}.json"),
            async (a, id, _, _) => Assert.NotEqual("null", await (await a.Send(Get, $"constructions_users/{id}.json")).Content.ReadAsStringAsync())),
        ["delete a record with a wrong token"] = new(403, (a, id, _) => a.Send(Delete, $"constructions_users/{id}.json", (string?)null, ("Authorization", "Bearer test-admin-token-5b1f"))),
        ["write null over a record without the token"] = new(403, (a, id, _) => a.Send(Put, $"constructions_users/{id}.json", "null")),
        ["delete a record with the token"] = new(200, (a, id, _) => a.Send(Delete, $"constructions_users/{id}.json", (string?)null, Admin),
            async (a, id, _, _) => Assert.Equal("null", await (await a.Send(Get, $"constructions_users/{id}.json")).Content.ReadAsStringAsync())),
        ["delete a record with the token as auth"] = new(200, (a, id, _) => a.Send(Delete, $"constructions_users/{id}.json?auth={ServerFixture.AdminToken}")),
        ["delete a file without the token"] = new(403, async (a, _, fresh) =>
        {
            await a.Upload(Obj(fresh, "jpg"), Jpeg(8, 8));
            return await a.Send(Delete, ObjPath(fresh, "jpg", ""));
        }),
        ["delete a file with the token"] = new(204, async (a, _, fresh) =>
        {
            await a.Upload(Obj(fresh, "jpg"), Jpeg(8, 8));
            return await a.Send(Delete, ObjPath(fresh, "jpg", ""), (string?)null, Admin);
        }, async (a, _, fresh, _) => Assert.Equal(HttpStatusCode.NotFound, (await a.Send(Get, ObjPath(fresh, "jpg"))).StatusCode)),

        // Files: only datas_new/ID/ID.dat and .jpg, once, at most 8 MiB; a JPEG of at most 4096 × 4096; a creation record.
        ["upload an icon"] = new(200, (a, _, fresh) => a.Upload(Obj(fresh, "jpg"), Jpeg(500, 300)),
            async (a, _, fresh, _) => Assert.Equal(Jpeg(500, 300), await (await a.Send(Get, ObjPath(fresh, "jpg"))).Content.ReadAsByteArrayAsync())),
        ["upload a creation record"] = new(200, (a, _, fresh) => a.Upload(Obj(fresh, "dat"), Creation()),
            async (a, _, fresh, _) =>
            {
                var meta = JsonDocument.Parse(await (await a.Send(Get, ObjPath(fresh, "dat", ""))).Content.ReadAsStringAsync()).RootElement;
                Assert.Equal(Creation().Length.ToString(), meta.GetProperty("size").GetString());
            }),
        ["upload an icon twice"] = new(403, async (a, _, fresh) =>
        {
            await a.Upload(Obj(fresh, "jpg"), Jpeg(8, 8));
            return await a.Upload(Obj(fresh, "jpg"), Jpeg(9, 9));
        }, async (a, _, fresh, _) => Assert.Equal(Jpeg(8, 8), await (await a.Send(Get, ObjPath(fresh, "jpg"))).Content.ReadAsByteArrayAsync())),
        ["upload a PNG as an icon"] = new(400, (a, _, fresh) => a.Upload(Obj(fresh, "jpg"), Png(8, 8))),
        ["upload an icon 4097 pixels wide"] = new(400, (a, _, fresh) => a.Upload(Obj(fresh, "jpg"), Jpeg(4097, 4))),
        ["upload an icon of 4096 × 4096"] = new(200, (a, _, fresh) => a.Upload(Obj(fresh, "jpg"), Jpeg(4096, 4096))),
        ["upload a damaged creation record"] = new(400, (a, _, fresh) => a.Upload(Obj(fresh, "dat"), Creation()[..^9])),
        ["upload a creation record with a number that is not finite"] = new(400, (a, _, fresh) => a.Upload(Obj(fresh, "dat"), RecordCodec.Write(new ConstructionSave
        {
            blocks = [new ConstructionBlock { name = "cube", trs = new TRS { yp = float.PositiveInfinity, wa = 1, xs = 1, ys = 1, zs = 1 } }],
        }))),
        ["upload a record file that is a picture"] = new(400, (a, _, fresh) => a.Upload(Obj(fresh, "dat"), Jpeg(8, 8))),
        ["upload over 8 MiB"] = new(413, (a, _, fresh) => a.Upload(Obj(fresh, "dat"), new byte[8 * 1024 * 1024 + 1])),
        ["upload outside the folder"] = new(403, (a, _, fresh) => a.Upload($"other/{fresh}/{fresh}.dat", Creation())),
        ["upload under two different ids"] = new(403, (a, id, fresh) => a.Upload($"datas_new/{id}/{fresh}.dat", Creation())),
        ["upload with another extension"] = new(403, (a, _, fresh) => a.Upload($"datas_new/{fresh}/{fresh}.exe", Creation())),
        ["upload up the tree"] = new(403, (a, _, fresh) => a.Upload($"datas_new/../{fresh}/{fresh}.dat", Creation())),
        ["upload to another bucket"] = new(404, (a, _, fresh) => a.Upload(Obj(fresh, "dat"), Creation(), bucket: "other")),
        ["upload in pieces"] = new(400, (a, _, fresh) => a.Send(Post, $"v0/b/rivetor/o?uploadType=resumable&name={Uri.EscapeDataString(Obj(fresh, "dat"))}", new ByteArrayContent(Creation()))),
        ["list the bucket"] = new(403, (a, _, _) => a.Send(Get, "v0/b/rivetor/o")),
        ["download an absent file"] = new(404, (a, _, fresh) => a.Send(Get, ObjPath(fresh, "dat"))),
    };

    public static TheoryData<string, string> All()
    {
        var data = new TheoryData<string, string>();
        foreach (string storage in ServerFixture.Storages)
            foreach (string name in Cases.Keys) data.Add(storage, name);
        return data;
    }

    [Theory]
    [MemberData(nameof(All))]
    public async Task Request_gets_its_answer(string storage, string name)
    {
        var api = fixture.For(storage);
        var c = Cases[name];
        string id = await api.ListAsync();
        string fresh = Api.NewId();
        var response = await c.Send(api, id, fresh);
        string body = await response.Content.ReadAsStringAsync();
        Assert.True(c.Status == (int)response.StatusCode, $"{name}: expected {c.Status}, got {(int)response.StatusCode} {body}");
        if (c.Status >= 400 && c.Status != 412)
        {
            Assert.StartsWith("application/json", response.Content.Headers.ContentType?.MediaType);
            Assert.True(JsonDocument.Parse(body).RootElement.TryGetProperty("error", out _), body);
        }
        if (c.Then != null) await c.Then(api, id, fresh, response);
    }
}
