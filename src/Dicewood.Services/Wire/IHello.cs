namespace Dicewood.Services.Wire;

/// <summary>The first frame of a rooms or chat connection: who connects, to which app, with what token.</summary>
public interface IHello
{
    int ProtocolVersion { get; }
    string AppId { get; }
    string AppVersion { get; }
    string UserId { get; }
    string Token { get; }
}
