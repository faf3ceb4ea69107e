using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;

namespace PlatformSandbox.Api;

/// <summary>Maps platform endpoints through the pipeline; every endpoint but login, strategies and statistics needs a logged-in user.</summary>
public sealed class PlatformRoutes(IEndpointRouteBuilder app, PlatformPipeline pipeline)
{
    public void Post(string path, PlatformPipeline.Endpoint endpoint, bool requiresUser = true) =>
        app.MapPost(path, pipeline.Handle(endpoint, requiresUser));

    public void Get(string path, PlatformPipeline.Endpoint endpoint, bool requiresUser = true) =>
        app.MapGet(path, pipeline.Handle(endpoint, requiresUser));
}
