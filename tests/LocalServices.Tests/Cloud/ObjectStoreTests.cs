/*
 * Drives the object store over loopback HTTP with the real S3 client and checks what it keeps and
 * which error it gives. xUnit builds a new instance per test, so a test has its own rig, folder
 * and clocks, started before it and disposed after it. A test asks the rig for session credentials
 * on a path, signs a request with them, and then looks at two sides: the HTTP status the client
 * saw, and the store's own state through Read, Exists and LastRefusal. Seed places an object
 * without a request, so a test of reading needs no write credentials.
 */
using System.Net;
using System.Text;
using Amazon.S3.Model;
using Quillmoor.LocalServices.Cloud;

namespace Quillmoor.LocalServices.Tests.Cloud;

/// <summary>The store against the real S3 client: what it keeps, and every request it must refuse.</summary>
public class ObjectStoreTests : IAsyncLifetime
{
    /// <summary>
    /// The path credentials are issued for, without an extension. The stored key adds ".txt", so
    /// the store has to accept that ending as part of the scope.
    /// </summary>
    private const string Player = "user/0123456789abcdef0123456789abcdef";
    private const string Record = Player + ".txt";
    private readonly CloudRig rig = new();

    public Task InitializeAsync() => rig.StartAsync();
    public async Task DisposeAsync() => await rig.DisposeAsync();

    /// <summary>
    /// Chunk encoding is off so that the body travels as the bare text. The tampering test relies
    /// on this: its first byte is then object data and not chunk framing.
    /// </summary>
    private static PutObjectRequest Put(string key, string text) => new()
    {
        BucketName = CloudRig.Bucket, Key = key, ContentBody = text, UseChunkEncoding = false,
    };

    private static async Task<string> GetText(Amazon.S3.AmazonS3Client client, string key)
    {
        using var reply = await client.GetObjectAsync(CloudRig.Bucket, key);
        using var reader = new StreamReader(reply.ResponseStream);
        return await reader.ReadToEndAsync();
    }

    [Fact]
    public async Task Put_head_get_and_delete_keep_the_object_on_disk()
    {
        // A credential carries either read or write rights, so a round trip takes two clients.
        using var writer = rig.Client(rig.Issue(Player, "put"));
        using var reader = rig.Client(rig.Issue(Player, "get"));

        await writer.PutObjectAsync(Put(Record, "record one"));
        var head = await reader.GetObjectMetadataAsync(CloudRig.Bucket, Record);
        // "record one" is 10 ASCII characters, hence 10 bytes.
        Assert.Equal(10, head.ContentLength);
        Assert.Equal("record one", await GetText(reader, Record));
        Assert.Equal("record one", Encoding.UTF8.GetString(rig.Store.Read(Record)));
        // One object must leave exactly one file in the bucket's folder, with no temporary or side
        // file next to it.
        Assert.Single(Directory.GetFiles(Path.Combine(rig.Folder, CloudRig.Bucket)));

        // Deleting goes through the write credentials; there is no separate right for it.
        await writer.DeleteObjectAsync(CloudRig.Bucket, Record);
        Assert.Equal(HttpStatusCode.NotFound, await CloudRig.StatusOf(() => reader.GetObjectMetadataAsync(CloudRig.Bucket, Record)));
        Assert.Equal(HttpStatusCode.NotFound, await CloudRig.StatusOf(() => GetText(reader, Record)));
    }

    [Fact]
    public async Task A_second_players_credentials_are_refused_on_the_first_players_record()
    {
        rig.Store.Seed(Record, "record one"u8.ToArray());
        var second = "user/fedcba9876543210fedcba9876543210";
        using var reader = rig.Client(rig.Issue(second, "get"));
        using var writer = rig.Client(rig.Issue(second, "put"));

        Assert.Equal(HttpStatusCode.Forbidden, await CloudRig.StatusOf(() => GetText(reader, Record)));
        Assert.Equal(HttpStatusCode.Forbidden, await CloudRig.StatusOf(() => writer.PutObjectAsync(Put(Record, "taken over"))));
        Assert.Equal("AccessDenied", rig.Store.LastRefusal);
        // Read through the store itself, which shows that the refused PUT left the old content in
        // place.
        Assert.Equal("record one", Encoding.UTF8.GetString(rig.Store.Read(Record)));
        // The same credentials still reach the second player's own record.
        await writer.PutObjectAsync(Put(second + ".txt", "record two"));
    }

    /// <summary>
    /// Rows are scope, key and a label. The first and last keys begin with the scope's text, so a
    /// bare prefix test would let them in: "other/data/xxxxy" starts with "other/data/xxxx". The
    /// third also passes a test for the scope plus a slash, yet climbs to a sibling folder. The
    /// second lies above the scope.
    /// </summary>
    public static TheoryData<string, string, string> OutsideScope => new()
    {
        { "other/data/xxxx", "other/data/xxxxy/clouddata.zip", "a longer id" },
        { "other/data/xxxx", "other/data/clouddata.zip", "the kind's folder" },
        { "other/data/xxxx", "other/data/xxxx/../yyyy/clouddata.zip", "a climbing key" },
        { Player, "user/0123456789abcdef0123456789abcdef0.txt", "a key that only starts the same" },
    };

    [Theory]
    [MemberData(nameof(OutsideScope))]
    public async Task A_key_outside_the_scope_is_refused(string scope, string key, string what)
    {
        using var writer = rig.Client(rig.Issue(scope, "put"));

        // The label doubles as the object's text, as the content plays no part in the refusal.
        Assert.Equal(HttpStatusCode.Forbidden, await CloudRig.StatusOf(() => writer.PutObjectAsync(Put(key, what))));
        Assert.False(rig.Store.Exists(key));
    }

    [Fact]
    public async Task Read_rights_do_not_write_and_write_rights_do_not_read()
    {
        rig.Store.Seed(Record, "record one"u8.ToArray());
        using var reader = rig.Client(rig.Issue(Player, "get"));
        using var writer = rig.Client(rig.Issue(Player, "put"));

        Assert.Equal(HttpStatusCode.Forbidden, await CloudRig.StatusOf(() => reader.PutObjectAsync(Put(Record, "changed"))));
        // A HEAD request counts as reading, so write credentials may not even learn the object's
        // size.
        Assert.Equal(HttpStatusCode.Forbidden, await CloudRig.StatusOf(() => writer.GetObjectMetadataAsync(CloudRig.Bucket, Record)));
        Assert.Equal("record one", Encoding.UTF8.GetString(rig.Store.Read(Record)));
    }

    [Fact]
    public async Task Expired_credentials_are_refused()
    {
        // Must be set before Issue, because the expiry is fixed when the credentials are handed
        // out.
        rig.Tokens.Lifetime = TimeSpan.FromSeconds(30);
        using var reader = rig.Client(rig.Issue(Player, "get"));
        rig.Store.Seed(Record, "record one"u8.ToArray());
        // Only the store's clock moves. Credentials good for 30 seconds are then one second past
        // their end, while the token service and the client stay on the present time.
        rig.StoreClock.Offset = TimeSpan.FromSeconds(31);

        Assert.Equal(HttpStatusCode.BadRequest, await CloudRig.StatusOf(() => GetText(reader, Record)));
        Assert.Equal("ExpiredToken", rig.Store.LastRefusal);
    }

    /// <summary>
    /// The codes also pin the order of checks. The token is itself a signed header, so altering it
    /// breaks the signature too; expecting InvalidToken means the token is examined first. A
    /// changed body leaves the signature valid, since that covers the hash header, and only the
    /// comparison of body and hash can catch it.
    /// </summary>
    public static TheoryData<string, string> Tampered => new()
    {
        { "signature", "SignatureDoesNotMatch" },
        { "body", "XAmzContentSHA256Mismatch" },
        { "token", "InvalidToken" },
        { "key", "SignatureDoesNotMatch" },
        { "signed header dropped", "AccessDenied" },
    };

    [Theory]
    [MemberData(nameof(Tampered))]
    public async Task A_request_changed_after_signing_is_refused(string part, string code)
    {
        // The callback runs in the rig's message handler, below the SDK, so the signature is
        // already computed when a part is changed.
        using var writer = rig.Client(rig.Issue(Player, "put"), async request =>
        {
            var auth = request.Headers.GetValues("Authorization").Single();
            // The old value is removed first, as adding alone would leave two. Validation is
            // skipped so that the header goes out exactly as edited.
            void SetAuthorization(string value)
            {
                request.Headers.Remove("Authorization");
                request.Headers.TryAddWithoutValidation("Authorization", value);
            }
            switch (part)
            {
                case "signature":
                    // The signature ends the header, so this swaps its last hex digit for one sure
                    // to differ: "…a3" becomes "…a0" and "…a0" becomes "…a1".
                    SetAuthorization(auth[..^1] + (auth[^1] == '0' ? '1' : '0'));
                    break;
                case "body":
                    var bytes = await request.Content!.ReadAsByteArrayAsync();
                    // Flips the lowest bit, turning the "r" of "record one" into "s". The length
                    // stays the same, so the copied Content-Length still fits.
                    bytes[0] ^= 1;
                    var changed = new ByteArrayContent(bytes);
                    foreach (var h in request.Content.Headers) changed.Headers.TryAddWithoutValidation(h.Key, h.Value);
                    request.Content = changed;
                    break;
                case "token":
                    var token = request.Headers.GetValues("x-amz-security-token").Single();
                    request.Headers.Remove("x-amz-security-token");
                    // Choosing by the last character guarantees a change: a token ending in "A"
                    // gets "BB", any other gets "AA".
                    request.Headers.Add("x-amz-security-token", token[..^2] + (token[^1] == 'A' ? "BB" : "AA"));
                    break;
                case "key":
                    request.RequestUri = new Uri(request.RequestUri!.ToString().Replace(".txt", ".TXT"));
                    break;
                case "signed header dropped":
                    // The token header is still sent, but the list of signed headers no longer
                    // names it. The store must refuse that as such, not as a plain signature
                    // mismatch.
                    SetAuthorization(auth.Replace(";x-amz-security-token", ""));
                    break;
            }
        });

        // The status differs between rows, so only success is ruled out here; the exact reason is
        // compared through LastRefusal.
        Assert.NotEqual(HttpStatusCode.OK, await CloudRig.StatusOf(() => writer.PutObjectAsync(Put(Record, "record one"))));
        Assert.Equal(code, rig.Store.LastRefusal);
        Assert.False(rig.Store.Exists(Record));
        // The "key" row aims the write at this name, so a wrongly accepted request would show up
        // here and not under Record.
        Assert.False(rig.Store.Exists(Player + ".TXT"));
    }

    [Fact]
    public async Task A_token_of_another_service_and_an_unsigned_request_are_refused()
    {
        // A separate key set issues a token with the right scope, the right action and 600 seconds
        // left. Its origin is the only thing wrong with it.
        var foreign = new SessionKeys().Issue(Player, SessionRights.Read, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 600);
        rig.Store.Seed(Record, "record one"u8.ToArray());
        using var reader = rig.Client(foreign);

        Assert.Equal(HttpStatusCode.BadRequest, await CloudRig.StatusOf(() => GetText(reader, Record)));
        Assert.Equal("InvalidToken", rig.Store.LastRefusal);

        using var http = Loopback.Http();
        using var plain = await http.GetAsync(rig.Host.Url("/" + CloudRig.Bucket + "/" + Record));
        Assert.Equal(HttpStatusCode.Forbidden, plain.StatusCode);
    }

    [Fact]
    public async Task An_object_past_the_size_limit_is_not_stored()
    {
        rig.Store.MaxObjectBytes = 8;
        using var writer = rig.Client(rig.Issue(Player, "put"));

        // The text is 10 bytes long despite its wording, two over the limit of 8.
        Assert.Equal(HttpStatusCode.BadRequest, await CloudRig.StatusOf(() => writer.PutObjectAsync(Put(Record, "nine bytes"))));
        Assert.False(rig.Store.Exists(Record));
    }
}
