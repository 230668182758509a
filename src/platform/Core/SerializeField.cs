namespace Updraft.Platform.Core;

/// <summary>Marks a non-public field as template data: it is read from templates and copied on instantiation.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeField : Attribute { }
