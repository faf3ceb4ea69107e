using System.Text.Json.Nodes;

namespace Vorlane;

/// <summary>The envelope with an untyped <c>data</c> value, for the script-facing requests.</summary>
public class BaseJsonResponseBean : BaseResponseBean
{
    public JsonNode? data;
}
