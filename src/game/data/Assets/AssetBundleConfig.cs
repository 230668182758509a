using MessagePack;
using MessagePack.Resolvers;

namespace Updraft.Game.Data.Assets;

/// <summary>The bundle index: one entry per asset, in the order the bundler wrote them.</summary>
[MessagePackObject]
public sealed class AssetBundleConfig
{
    /// <summary>The bundle that holds the index, and the index's entry in it.</summary>
    public const string IndexBundleName = "assetbundleconfig";
    public const string IndexAssetName = "AssetBundleConfigByte";

    [Key(0)] public List<ABBase> ABList { get; set; } = new();

    /// <summary>Options used to write and read the index. The index comes from a file, so reading it
    /// uses the serializer's guards for untrusted data.</summary>
    public static readonly MessagePackSerializerOptions SerializerOptions =
        MessagePackSerializerOptions.Standard
            .WithResolver(StandardResolver.Instance)
            .WithSecurity(MessagePackSecurity.UntrustedData);

    public byte[] Encode() => MessagePackSerializer.Serialize(this, SerializerOptions);

    /// <summary>Reads an index. Nil lists and names (which the format allows) come back empty, so a lookup
    /// never meets a null.</summary>
    public static AssetBundleConfig Decode(Stream stream)
    {
        var config = MessagePackSerializer.Deserialize<AssetBundleConfig>(stream, SerializerOptions) ?? new AssetBundleConfig();
        config.ABList ??= new List<ABBase>();
        config.ABList.RemoveAll(e => e == null);
        foreach (var e in config.ABList)
        {
            e.ABName ??= "";
            e.Path ??= "";
            e.AssetName ??= "";
            e.ABDependce ??= new List<string>();
            e.ABDependce.RemoveAll(d => d == null);
        }
        return config;
    }
}
