namespace Tunelark.Online;

/// <summary>The announcement of a newer build, read from the remote setting "NewBuildInfo".</summary>
public sealed class UpdateInformation
{
    public string updateName = "";
    public string updateUri = "";
    /// <summary>The picture: Base64 text of a PNG or JPEG file.</summary>
    public string updateImageBase = "";
    public string updateBody = "";
}
