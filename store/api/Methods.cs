namespace BookStore.Api;

/// <summary>Endpoint paths of the account API, relative to the client's base address.</summary>
public static class Methods
{
    public enum UserDataType { Number = 0, String = 1, Json = 2 }

    public const string AnonymousSignUp = "/users/anonymous-sign-up";
    public const string UserSignIn = "/users/sign-in";
    public const string UserSignUp = "/users/sign-up";
    public const string UserForgotPassword = "/user/forgot-password";
    public const string UserSignOut = "/user/sign-out";
    public const string GetUserInfo = "/user/info";
    public const string LastAction = "/user/last_action";
    public const string UserData = "/user/data";
    public const string Rates = "/user/rates";
    public const string Reviews = "/user/reviews";
    public const string Tasks = "/tasks";
    public const string ServerTime = "/server/time";
    public const string Events = "/events";

    /// <summary>The path of one user-data key; the key is percent-encoded so it stays one path segment.</summary>
    public static string UserDatabyKey(string? key) => UserData + "/" + Uri.EscapeDataString(key ?? "");

    /// <summary>The "type" text sent for a user-data type; null for a value outside the enumeration.</summary>
    public static string? TypeName(UserDataType type) => type switch
    {
        UserDataType.Number => "number",
        UserDataType.String => "string",
        UserDataType.Json => "json",
        _ => null,
    };
}
