using MessagePack;
using MessagePack.Resolvers;

namespace Updraft.Game.Data;

/// <summary>The bundle index: one entry per asset, in the order the bundler wrote them.</summary>
[MessagePackObject]
public sealed class AssetBundleConfig
{
    [Key(0)] public List<ABBase> ABList { get; set; } = new();

    /// <summary>Options used to write and read the index. The index comes from a file, so reading it
    /// uses the serializer's guards for untrusted data.</summary>
    public static readonly MessagePackSerializerOptions SerializerOptions =
        MessagePackSerializerOptions.Standard
            .WithResolver(StandardResolver.Instance)
            .WithSecurity(MessagePackSecurity.UntrustedData);

    public byte[] Encode() => MessagePackSerializer.Serialize(this, SerializerOptions);

    public static AssetBundleConfig Decode(Stream stream) => MessagePackSerializer.Deserialize<AssetBundleConfig>(stream, SerializerOptions);
}
