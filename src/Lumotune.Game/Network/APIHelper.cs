/*
 * Request paths for stages, favorites and result reports, each with a leading slash and no host,
 * so one can directly follow the base URL without trailing slash that ApiHostPolicy.Normalize
 * returns.
 */
namespace Lumotune.Game.Network;

/// <summary>The game's own API paths (the framework's are on <see cref="URLHelper"/>).</summary>
public static class APIHelper
{
    public const string STAGE_LIST = "/songbox/stage/list";
    public const string STAGE_INFO = "/songbox/stage/info";
    public const string STAGE_UNLOCK = "/songbox/stage/unlocking";
    public const string FAVORITE_LIST = "/songbox/favorite/list";
    public const string FAVORITE_ADD = "/songbox/favorite/add";
    public const string FAVORITE_DELETE = "/songbox/favorite/delete";
    public const string RESULT_REPORT = "/songbox/result/report";
}
