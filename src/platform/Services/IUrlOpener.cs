namespace Updraft.Platform.Services;

/// <summary>Hands a web address to whatever shows web pages on this machine.</summary>
public interface IUrlOpener
{
    /// <summary>Opens an address already checked to be absolute http or https; false when it could not be started.</summary>
    bool Open(Uri address);
}
