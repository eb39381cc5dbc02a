using Mellowpop.Ddp.Client;
using Mellowpop.Engine;

namespace Mellowpop.Server;

/// <summary>Keeps the DDP client's last login in local storage (a file only its user may read).</summary>
public sealed class PlayerPrefsLoginStore : IDdpLoginStore
{
    public const string UserIdKey = "ddp.loginUserId";
    public const string TokenKey = "ddp.loginToken";

    public (string? UserId, string? Token) Load() =>
        (PlayerPrefs.HasKey(UserIdKey) ? PlayerPrefs.GetString(UserIdKey) : null,
         PlayerPrefs.HasKey(TokenKey) ? PlayerPrefs.GetString(TokenKey) : null);

    public void Save(string? userId, string? token)
    {
        if (userId == null) PlayerPrefs.DeleteKey(UserIdKey);
        else PlayerPrefs.SetString(UserIdKey, userId);
        if (token == null) PlayerPrefs.DeleteKey(TokenKey);
        else PlayerPrefs.SetString(TokenKey, token);
    }
}
