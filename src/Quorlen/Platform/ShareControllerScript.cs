namespace Quorlen.Platform;

/// <summary>The native share sheet; it answers "OnShareSuccessed" or "OnShareFailed".</summary>
public sealed class ShareControllerScript
{
    private readonly NativeObject _native;

    public ShareControllerScript(string receiverName) => _native = new NativeClass(NativeNames.InterfaceManager).GetInstanceFor(receiverName);

    /// <summary>Shares a text with an image file.</summary>
    public void Share(string text, string imagePath) => SendEmail("", text, imagePath);

    /// <summary>Offers a mail with a subject, a text and an image file.</summary>
    public void SendEmail(string subject, string text, string imagePath) =>
        _native.Call(NativeNames.SendEmailAndFilePic, subject ?? "", text ?? "", imagePath ?? "");
}
