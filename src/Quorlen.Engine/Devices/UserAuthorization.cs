namespace Quorlen.Engine;

/// <summary>What the app can ask the user to allow.</summary>
public enum UserAuthorization
{
    WebCam = 1,
    Microphone = 2,
}
