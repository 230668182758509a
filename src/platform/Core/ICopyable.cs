namespace Updraft.Platform.Core;

/// <summary>Data that copies itself when a template is instantiated (curves, gradients).</summary>
public interface ICopyable
{
    object DeepCopy();
}
