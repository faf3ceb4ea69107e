namespace Vorlane;

/// <summary>The response envelope: <c>code</c> 0 is success.</summary>
public class BaseResponseBean
{
    public int code;
    public string? msg;
}
