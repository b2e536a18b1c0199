/*
 * Checks that the streaming plan records keep their values, key names and key order when
 * RecordJson reads and writes them. One test sends a fully filled plan through a catalog and back,
 * one reads sparse JSON to see which initial values survive, and one writes untouched records.
 * KeyOrder supplies the order check that a plain JSON comparison lacks.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using GameClient;

public class StreamingPlanTests
{
    /// <summary>
    /// Many values differ on purpose from the initial ones, such as schemaVersion 7 against 2 and
    /// modelScale 2 against 1, so a key that is silently skipped shows up. blockData is an array of
    /// numbers, whereas System.Text.Json by default writes a byte array as a base64 string.
    /// </summary>
    private const string FullPlan = """
        {"schemaVersion":7,"resourceVersion":"1.0.0.0","coreAssets":["core/a"],
         "maps":[{"path":"maps/m1","coreAssets":["m1/core"],"rooms":[{"path":"r1","prefabPath":"r1/prefab","lightmapPath":"r1/light","visualChunks":["c1","c2"],"visibleAssets":["v1"],"actorIds":[3,4]}],"unavailableActorIds":[9],"unavailableReason":"later"}],
         "actorProfiles":[{"resId":3,"profileKey":"hero","modelDataPath":"m/hero","avatarPrefabPath":"a/hero","modelScale":{"x":2,"y":2,"z":2},"blockWidth":2,"blockHeight":1,"blockData":[0,255],
            "boundsCenter":{"x":0,"y":1,"z":0},"boundsSize":{"x":1,"y":2,"z":1},
            "mounts":[{"name":"hand","path":"bone/hand","position":{"x":1,"y":0,"z":0},"rotation":{"x":0,"y":0.5,"z":0,"w":0.5},"scale":{"x":1,"y":1,"z":1}}],
            "animations":[{"name":"run","clipPath":"clips/run","length":1.5,"loop":true}],"parts":[{"path":"parts/cape","channel":2}],"visualAssets":["vis/hero"]}],
         "actors":[{"resId":3,"profileKey":"hero"}],"unavailableActors":[8]}
        """;

    [Fact]
    public void Catalog_WithFullPlan_RoundTripsValuesAndKeyOrder()
    {
        var catalogJson = """{"schemaVersion":1,"platform":"Android","version":"1.0.0.0","versionConfig":"{}","controlUrls":null,"bundles":[],"scenes":[],"startup":[],"embedded":[],"streamingPlan":""" + FullPlan + "}";

        var catalog = RecordJson.Read<ProgressiveContentCatalog>(catalogJson)!;
        var written = RecordJson.Write(catalog);

        // DeepEquals ignores the order of object properties, so the next assertion compares the
        // order separately.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(catalogJson), JsonNode.Parse(written)));
        Assert.Equal(KeyOrder(JsonNode.Parse(catalogJson)!), KeyOrder(JsonNode.Parse(written)!));
        var plan = catalog.streamingPlan!;
        Assert.Equal(7, plan.schemaVersion);
        Assert.Equal(new byte[] { 0, 255 }, plan.actorProfiles[0].blockData);
        // 0.5 is exact in a float, so the comparison needs no tolerance.
        Assert.Equal(new Quaternion(0, 0.5f, 0, 0.5f), plan.actorProfiles[0].mounts[0].rotation);
        Assert.True(plan.actorProfiles[0].animations[0].loop);
    }

    /// <summary>
    /// Missing keys must leave the initializers alone at each level, down to a mount inside a
    /// profile. Scales and boundsSize start at one, and lists start empty rather than null.
    /// </summary>
    [Fact]
    public void MissingKeys_KeepInitialValues()
    {
        var plan = RecordJson.Read<StreamingPlan>("""{"actorProfiles":[{"resId":5,"profileKey":"p","mounts":[{"name":"m"}]}]}""")!;

        Assert.Equal(2, plan.schemaVersion);
        Assert.Empty(plan.coreAssets);
        Assert.Empty(plan.maps);
        Assert.Empty(plan.unavailableActors);
        var profile = plan.actorProfiles[0];
        Assert.Equal(Vector3.One, profile.modelScale);
        Assert.Equal(Vector3.One, profile.boundsSize);
        Assert.Equal(Vector3.Zero, profile.boundsCenter);
        Assert.Equal(0, profile.blockWidth);
        Assert.Empty(profile.blockData);
        Assert.Empty(profile.animations);
        Assert.Empty(profile.parts);
        Assert.Empty(profile.visualAssets);
        var mount = profile.mounts[0];
        Assert.Equal(Vector3.Zero, mount.position);
        // Identity has w = 1, unlike a default Quaternion, whose four components are all zero.
        Assert.Equal(Quaternion.Identity, mount.rotation);
        Assert.Equal(Vector3.One, mount.scale);
    }

    /// <summary>
    /// Nulls and empty lists are written out, not omitted. Exact strings are compared, so moving,
    /// renaming or adding a serialized member breaks this test.
    /// </summary>
    [Fact]
    public void NewRecords_WriteInitialValuesInDeclarationOrder()
    {
        Assert.Equal(
            """{"schemaVersion":2,"resourceVersion":null,"coreAssets":[],"maps":[],"actorProfiles":[],"actors":[],"unavailableActors":[]}""",
            RecordJson.Write(new StreamingPlan()));
        Assert.Equal(
            """{"name":null,"path":null,"position":{"x":0,"y":0,"z":0},"rotation":{"x":0,"y":0,"z":0,"w":1},"scale":{"x":1,"y":1,"z":1}}""",
            RecordJson.Write(new StreamingMountPoint()));
        Assert.Equal("""{"name":null,"clipPath":null,"length":0,"loop":false}""", RecordJson.Write(new StreamingAnimation()));
        Assert.Equal("""{"path":null,"channel":0}""", RecordJson.Write(new StreamingPart()));
        Assert.Equal("""{"resId":0,"profileKey":null}""", RecordJson.Write(new StreamingActorBinding()));
        Assert.Equal(
            """{"path":null,"prefabPath":null,"lightmapPath":null,"visualChunks":[],"visibleAssets":[],"actorIds":[]}""",
            RecordJson.Write(new StreamingRoomPlan()));
        Assert.Equal(
            """{"path":null,"coreAssets":[],"rooms":[],"unavailableActorIds":[],"unavailableReason":null}""",
            RecordJson.Write(new StreamingMapPlan()));
    }

    /// <summary>
    /// Lists key paths depth first, each parent before its children: {"a":[{"b":1}]} gives "/a",
    /// then "/a[0]/b". Two documents with the same keys in another order give different lists.
    /// </summary>
    private static List<string> KeyOrder(JsonNode node)
    {
        var keys = new List<string>();
        void Walk(JsonNode? n, string at)
        {
            // Scalars and nulls match neither case and end the descent; their own key was already
            // added by the parent object.
            switch (n)
            {
                case JsonObject o:
                    foreach (var (key, value) in o)
                    {
                        keys.Add(at + "/" + key);
                        Walk(value, at + "/" + key);
                    }
                    break;
                case JsonArray a:
                    for (var i = 0; i < a.Count; i++)
                        Walk(a[i], at + "[" + i + "]");
                    break;
            }
        }
        Walk(node, "");
        return keys;
    }
}
