namespace Vorlane;

/// <summary>Body of a statistics upload.</summary>
public class Send_BI_Data : BaseRequestBean
{
    public string db = "ods_common";
    public string? tb;
    public int version;
    public string? logs;
}
