using System.Globalization;
using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// The scene's line to the game server: an opponent of a realm and stage (asked for with the player's own
/// build at /match, so the server can choose one of its strength, or plainly with a GET), one POST for the
/// player's own build, and the rank's ladder for 天梯. Every finished opponent request and upload, whatever
/// its outcome, is announced as an <see cref="HttpResponseEvent"/>; the battle manager decides what it means.
/// A server without matchmaking is asked plainly at once, in the same press, and from then on this session.
/// </summary>
public class ZzHttpRequest : Component
{
    /// <summary>Both the whole download and its connect step give up after this many seconds.</summary>
    public const float RequestTimeoutSeconds = 3f;

    /// <summary>The server's base address; "/" and the path pieces are appended to it.</summary>
    public string url = "";
    public FeedbackPlayer? RequestFeedback;

    public static ZzHttpRequest? Instance(World world) => world.GetSingleton<ZzHttpRequest>();

    /// <summary>The base address that answered /match with 404 or 405 this session: it is asked plainly.</summary>
    private string? _noMatchmakingAt;

    /// <summary>The /match requests under way, with the rank they ask for (a fallback asks for the same).</summary>
    private readonly Dictionary<HttpRequestHandle, (CharacterLevel Level, CharacterLittleLevel Little)> _matching = new();

    /// <summary>Whether an opponent is asked for at /match, with the player's build, before plainly.</summary>
    public bool AsksForMatch => _noMatchmakingAt != url;

    protected override void Awake() => World.SetSingleton(this);

    protected override void OnDestroy() => World.ClearSingleton(this);

    /// <summary>base/Level/Stage/, the names spelled as the enumeration values.</summary>
    public string BuildAddress(CharacterLevel level, CharacterLittleLevel little) =>
        url + "/" + level + "/" + little + "/";

    /// <summary>base/match/Level/Stage/: an opponent chosen for the build in the body.</summary>
    public string BuildMatchAddress(CharacterLevel level, CharacterLittleLevel little) =>
        url + "/match/" + level + "/" + little + "/";

    /// <summary>How many of a rank's best builds 天梯 asks for; the player's own come whatever their place.</summary>
    public const int LadderTop = 100;

    /// <summary>base/ladder/Level/Stage?top=N: the rank's best rated builds and the player's own, best first.</summary>
    public string BuildLadderAddress(CharacterLevel level, CharacterLittleLevel little) =>
        url + "/ladder/" + level + "/" + little + "?top=" + LadderTop;

    public HttpRequestHandle RequestEnemy(CharacterLevel level, CharacterLittleLevel little) => RequestEnemy(level, little, true);

    private HttpRequestHandle RequestEnemy(CharacterLevel level, CharacterLittleLevel little, bool feedback)
    {
        var request = new HttpRequestHandle(World, HttpMethodKind.Get, ToUri(BuildAddress(level, little)), RequestFinishedCallback);
        WithTimeouts(request).Send();
        if (feedback && RequestFeedback != null) RequestFeedback.PlayFeedbacks();
        return request;
    }

    /// <summary>
    /// Asks for an opponent: at /match with the player's build (its JSON fixed now) while this server may offer
    /// matchmaking, else plainly. The answer is announced like a GET's; a server without matchmaking (404,
    /// 405), or one that will not rate this build (400, 413, 422), is asked plainly at once instead, and only
    /// that answer is announced.
    /// </summary>
    public HttpRequestHandle RequestOpponent(CharacterLevel level, CharacterLittleLevel little, ZzEnemySave? asker)
    {
        if (asker?.characterInfo == null || !AsksForMatch) return RequestEnemy(level, little);
        var request = new HttpRequestHandle(World, HttpMethodKind.Post, ToUri(BuildMatchAddress(level, little)), RequestFinishedCallback);
        request.SetUploadBody(BagHelper.Serialize(asker), ZzHttpJsonStream<ZzEnemySave>.JsonContentType);
        _matching[request] = (level, little);
        WithTimeouts(request).Send();
        if (RequestFeedback != null) RequestFeedback.PlayFeedbacks();
        return request;
    }

    /// <summary>Whether the request is an opponent request sent to /match (its answer is an opponent, not an upload's).</summary>
    public bool IsMatchRequest(HttpRequestHandle? req) => req != null && _matching.ContainsKey(req);

    /// <summary>Whether a finished request's answer is an opponent: a GET, or a /match POST.</summary>
    public bool IsOpponentRequest(HttpRequestHandle? req) => req != null && (req.Method == HttpMethodKind.Get || IsMatchRequest(req));

    /// <summary>
    /// The rank's ladder, for 天梯: its answer goes to <paramref name="done"/> alone, never to the battle's
    /// listeners (a GET announced there would read as an opponent).
    /// </summary>
    public HttpRequestHandle RequestLadder(CharacterLevel level, CharacterLittleLevel little, Action<HttpRequestHandle, HttpResponseHandle?> done)
    {
        var request = new HttpRequestHandle(World, HttpMethodKind.Get, ToUri(BuildLadderAddress(level, little)), (req, resp) =>
        {
            if (Exists(this) && gameObject != null) done(req, resp);
        });
        WithTimeouts(request).Send();
        return request;
    }

    private static HttpRequestHandle WithTimeouts(HttpRequestHandle request)
    {
        var timeout = TimeSpan.FromSeconds(RequestTimeoutSeconds);
        request.Timeout = timeout;
        request.ConnectTimeout = timeout;
        return request;
    }

    /// <summary>Uploads a snapshot under its own record's realm and stage; the body is fixed now.</summary>
    public HttpRequestHandle? PostCharacter(ZzEnemySave? toUpload)
    {
        var info = toUpload?.characterInfo;
        if (toUpload == null || info == null)
        {
            World.Log.Error("upload refused: the snapshot has no character record");
            return null;
        }
        var request = new HttpRequestHandle(World, HttpMethodKind.Post, ToUri(BuildAddress(info.level, info.littleLevel)), RequestFinishedCallback);
        World.Log.Info("request.Uri " + request.Uri);
        request.UploadStream = new ZzHttpJsonStream<ZzEnemySave>(toUpload, World.Log);
        request.Send();
        return request;
    }

    public void RequestFinishedCallback(HttpRequestHandle req, HttpResponseHandle? resp)
    {
        // the scene may be gone by the time a late answer arrives
        if (!Exists(this) || gameObject == null) return;
        if (!_matching.TryGetValue(req, out var rank))
        {
            HttpResponseEvent.Trigger(World, req, resp);
            return;
        }
        if (req.State == HttpRequestState.Finished && resp != null && AskPlainlyAfter(resp.StatusCode))
        {
            _matching.Remove(req);
            RequestEnemy(rank.Level, rank.Little, feedback: false);
            return;
        }
        // kept until the listeners have seen it, so they can tell it from an upload
        try { HttpResponseEvent.Trigger(World, req, resp); }
        finally { _matching.Remove(req); }
    }

    /// <summary>
    /// A /match answer after which the plain GET is asked at once. 404 and 405: the server has no matchmaking,
    /// remembered for the session. 400, 413 and 422: it would not rate this build (a record of a run the server
    /// thinks out of reach, say); 5xx: its matchmaking failed. Either way the player still gets an opponent from the
    /// plain download, and the next press tries /match again. A 429 is not asked again: the download shares its limit.
    /// </summary>
    private bool AskPlainlyAfter(int status)
    {
        switch (status)
        {
            case 404 or 405:
                _noMatchmakingAt = url;
                World.Log.Info("the server has no matchmaking (" + status.ToString(CultureInfo.InvariantCulture) + "): opponents are asked for plainly this session");
                return true;
            case 400 or 413 or 422 or >= 500:
                World.Log.Info("the server did not take the build for matchmaking (" + status.ToString(CultureInfo.InvariantCulture) + "): this opponent is asked for plainly");
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// An address that is not absolute (no server configured, a typo) is kept as a relative one: the client
    /// then ends the request in its error state and the usual failure path follows, instead of a throw here.
    /// </summary>
    private static Uri ToUri(string address)
    {
        if (Uri.TryCreate(address, UriKind.Absolute, out var absolute)) return absolute;
        return new Uri(Uri.EscapeDataString(address), UriKind.Relative);
    }
}
