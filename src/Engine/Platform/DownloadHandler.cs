namespace Mellowpop.Engine;

/// <summary>The body of a web request's answer.</summary>
public sealed class DownloadHandler
{
    readonly WebRequest request;

    internal DownloadHandler(WebRequest request) => this.request = request;

    public byte[]? data => request.data;
    public string text => request.text;
}
