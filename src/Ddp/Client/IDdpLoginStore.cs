namespace Mellowpop.Ddp.Client;

/// <summary>Where the client keeps the user id and resume token of the last login between runs.</summary>
public interface IDdpLoginStore
{
    (string? UserId, string? Token) Load();

    /// <summary>Called after every login and logout; null values mean "none".</summary>
    void Save(string? userId, string? token);
}
