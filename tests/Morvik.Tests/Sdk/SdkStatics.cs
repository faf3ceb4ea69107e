namespace Morvik.Tests.Sdk;

/// <summary>The SDK still keeps some state process-wide, so its tests run one after another (beside the other tests).</summary>
[CollectionDefinition(Name)]
public sealed class SdkStatics
{
    public const string Name = "SDK state";
}
