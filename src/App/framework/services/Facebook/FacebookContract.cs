/*
 * Defines what game code uses to work with the social kit: the service contract, the login
 * permission names and the result objects handed to callbacks. A result is built in two steps: a
 * base Result takes the error, the cancelled flag and the raw answer, then a login, Graph, invite
 * or share result copies those four values from it and adds its own. The constructors turn null
 * texts and collections into empty ones, so a callback needs a null check only for Texture. The
 * HttpMethod alias binds that name to the enum declared here, ahead of other types called
 * HttpMethod that a using brings in.
 */
using Halcyra.Plugins.Social;
using HttpMethod = Halcyra.Plugins.Social.HttpMethod;
using Slingtruck.Engine;

namespace Halcyra.Plugins.Social
{
    /// <summary>The request method of a Graph API call.</summary>
    public enum HttpMethod
    {
        Get = 0,
        Post = 1,
        Delete = 2,
    }
}

namespace Halcyra.Facebook
{
    /// <summary>
    /// The social-kit service: initializes the Facebook kit once the advertising-identifier question has an answer,
    /// forwards the user's consents to it, logs app events (queuing those that come before the kit is ready) and
    /// offers login, logout, Graph API calls, link sharing and invitations. Main thread only.
    /// </summary>
    [ServiceIdentifyingType]
    public interface IFacebookService : ICoreService
    {
        event Action? SdkInitialized;
        /// <summary>The kit is about to show its own view over the game.</summary>
        event Action? ViewWillShow;
        /// <summary>The kit's view closed.</summary>
        event Action? ViewClosed;

        bool IsSdkInitialized { get; }
        bool IsLoggedIn { get; }

        void InitializeSdk();
        void FacebookLogin(IEnumerable<string> permissions, Action<ILoginResult>? callback);
        void FacebookLogin(IEnumerable<string> permissions, bool readPermission, Action<ILoginResult>? callback);
        void FacebookLogout();
        void LogEvent(string logEventName);
        /// <summary>
        /// A nullable valueToSum lets the caller tell "no value" (null) from a sum of 0.
        /// </summary>
        void LogEvent(string logEventName, float? valueToSum, Dictionary<string, object>? parameters);
        void LogLevelEvent(int level);
        void LogCompletedTutorial(string contentId, bool success);
        void LogSpentCreditsEvent(string contentId, string contentType, float totalValue);
        void GraphApiCall(string query, HttpMethod httpMethod, Action<IGraphApiResult>? callback);
        void GraphApiCall(string query, HttpMethod httpMethod, WWWForm formData, Action<IGraphApiResult>? callback);
        /// <summary>
        /// A literal null for formData does not compile in a four-argument call, because it fits
        /// WWWForm and Dictionary equally well; cast it, or use the overload without formData.
        /// </summary>
        void GraphApiCall(string query, HttpMethod httpMethod, Dictionary<string, string> formData, Action<IGraphApiResult>? callback);
        void ShareLink(Uri link, Action<IShareResult>? callback);
        void Invite(string message, Action<IInviteResult>? callback);
    }

    /// <summary>The names of the kit's login permissions.</summary>
    public static class FacebookLoginPermissions
    {
        /// <summary>
        /// As public constants these texts are compiled into the assemblies that use them, so after
        /// changing one, rebuild the callers too.
        /// </summary>
        public const string Email = "email";
        public const string GamingProfile = "gaming_profile";
        public const string GamingUserPicture = "gaming_user_picture";
        public const string PublicProfile = "public_profile";
        public const string UserAgeRange = "user_age_range";
        public const string UserBirthday = "user_birthday";
        public const string UserFriends = "user_friends";
        public const string UserGender = "user_gender";
        public const string UserHometown = "user_hometown";
        public const string UserLink = "user_link";
        public const string UserLocation = "user_location";
        public const string UserMessengerContact = "user_messenger_contact";
    }

    public interface IResult
    {
        string Error { get; }
        /// <summary>
        /// Separate from Error: a cancelled result can have an empty Error, so check both before
        /// treating an answer as a success.
        /// </summary>
        bool Cancelled { get; }
        IDictionary<string, object?> ResultDictionary { get; }
        string RawResult { get; }
    }

    public interface ILoginResult : IResult
    {
        bool IsLoggedIn { get; }
        string AuthenticationTokenString { get; }
        string UserId { get; }
        string AccessTokenString { get; }
        DateTime ExpirationTime { get; }
        IEnumerable<string> Permissions { get; }
    }

    public interface IGraphApiResult : IResult
    {
        IList<object?> ResultList { get; }
        Texture2D? Texture { get; }
    }

    public interface IInviteResult : IResult
    {
        string RequestId { get; }
        IEnumerable<string> Recipients { get; }
    }

    public interface IShareResult : IResult
    {
        string PostId { get; }
    }

    /// <summary>A result of the kit (or the service's own error result), filled once.</summary>
    public class Result : IResult
    {
        /// <summary>
        /// Accepts null despite the non-nullable signature: (null, true, null, null) gives Error
        /// "", Cancelled true, an empty dictionary and RawResult "". A dictionary that is passed in
        /// is kept by reference with its own key comparer; just the empty fallback is sure to
        /// compare keys ordinally.
        /// </summary>
        public Result(string error, bool cancelled, IDictionary<string, object?>? resultDictionary, string rawResult)
        {
            Error = error ?? "";
            Cancelled = cancelled;
            ResultDictionary = resultDictionary ?? new Dictionary<string, object?>(StringComparer.Ordinal);
            RawResult = rawResult ?? "";
        }

        public string Error { get; }
        public bool Cancelled { get; }
        public IDictionary<string, object?> ResultDictionary { get; }
        public string RawResult { get; }

        /// <summary>
        /// Derived results append BaseText to their own line. Its heading is fixed to Result, so a
        /// printed GraphApiResult shows two headings, first its own and then "Result :: Error=...".
        /// </summary>
        public override string ToString() => BaseText;
        /// <summary>The base text form, which the derived results append.</summary>
        protected string BaseText => $"{nameof(Result)} :: Error={Error}, Cancelled={Cancelled}\nRawResult:\n{RawResult}\n";
    }

    public sealed class LoginResult : Result, ILoginResult
    {
        /// <summary>
        /// The base result must not be null, since its properties are read before this body runs.
        /// The derived result shares the same ResultDictionary instance, so a change made through
        /// one shows in the other.
        /// </summary>
        public LoginResult(Result result, bool isLoggedIn, string authenticationTokenString, string userId, string accessTokenString, DateTime expirationTime, IEnumerable<string>? permissions)
            : base(result.Error, result.Cancelled, result.ResultDictionary, result.RawResult)
        {
            // Stored as given and not checked against Error or Cancelled; the creator must keep
            // them consistent.
            IsLoggedIn = isLoggedIn;
            AuthenticationTokenString = authenticationTokenString ?? "";
            UserId = userId ?? "";
            AccessTokenString = accessTokenString ?? "";
            ExpirationTime = expirationTime;
            // Copied to an array, so a lazy sequence is run once here and later changes to the
            // source do not show.
            Permissions = permissions?.ToArray() ?? [];
        }

        public bool IsLoggedIn { get; }
        public string AuthenticationTokenString { get; }
        public string UserId { get; }
        public string AccessTokenString { get; }
        public DateTime ExpirationTime { get; }
        public IEnumerable<string> Permissions { get; }

        // The token texts are never written out.
        public override string ToString()
            => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{nameof(LoginResult)} :: IsLoggedIn={IsLoggedIn}, UserId={UserId}, ExpirationTime={ExpirationTime:O}\n{BaseText}");
    }

    public sealed class GraphApiResult : Result, IGraphApiResult
    {
        public GraphApiResult(Result result, IList<object?>? resultList, Texture2D? texture)
            : base(result.Error, result.Cancelled, result.ResultDictionary, result.RawResult)
        {
            // Unlike Permissions and Recipients, the list is kept by reference, so later changes
            // by its creator stay visible.
            ResultList = resultList ?? new List<object?>();
            // Just the reference is held; this class does not destroy the texture.
            Texture = texture;
        }

        public IList<object?> ResultList { get; }
        public Texture2D? Texture { get; }

        public override string ToString() => $"{nameof(GraphApiResult)} :: HasTexture={Texture is not null}\n{BaseText}";
    }

    public sealed class InviteResult : Result, IInviteResult
    {
        public InviteResult(Result result, string requestId, IEnumerable<string>? recipients)
            : base(result.Error, result.Cancelled, result.ResultDictionary, result.RawResult)
        {
            RequestId = requestId ?? "";
            // A snapshot, like the login permissions; null becomes an empty list, which ToString
            // prints as nothing after "Recipients=".
            Recipients = recipients?.ToArray() ?? [];
        }

        public string RequestId { get; }
        public IEnumerable<string> Recipients { get; }

        public override string ToString() => $"{nameof(InviteResult)} :: RequestId={RequestId}, Recipients={string.Join(",", Recipients)}\n{BaseText}";
    }

    public sealed class ShareResult : Result, IShareResult
    {
        public ShareResult(Result result, string postId) : base(result.Error, result.Cancelled, result.ResultDictionary, result.RawResult)
        {
            // A missing id becomes empty without touching Error or Cancelled, so read those for
            // the outcome of the share.
            PostId = postId ?? "";
        }

        public string PostId { get; }

        public override string ToString() => "ShareResult :: PostId=" + PostId + "\n" + BaseText;
    }
}
