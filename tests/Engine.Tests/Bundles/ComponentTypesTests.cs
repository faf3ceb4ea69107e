/*
 * Checks how ComponentTypes.Find resolves component names: by class name, by full name, and with
 * an error when two types share a class name. The two Twin classes at the end exist to create that
 * clash.
 */
namespace Engine.Tests.Bundles
{
    public sealed class ComponentTypesTests
    {
        [Fact]
        public void Components_are_found_by_class_and_full_name_and_a_shared_class_name_asks_for_the_full_one()
        {
            Assert.Equal(typeof(ProbeComponent), ComponentTypes.Find("ProbeComponent")!.Type);
            Assert.Equal(typeof(Engine.UI.CanvasScaler), ComponentTypes.Find("Engine.UI.CanvasScaler")!.Type);
            // Field names are matched without regard to case, and the result is the type of the
            // field's value.
            Assert.Equal(typeof(float), ComponentTypes.Find("CanvasScaler")!.FieldType("matchwidthorheight"));

            Assert.Null(ComponentTypes.Find("Twin", out var error));
            Assert.Contains("ambiguous", error);
            // The error lists a full name, so whoever wrote the template can see what to write
            // instead.
            Assert.Contains("Engine.Tests.Bundles.Left.Twin", error);
            Assert.Equal(typeof(Right.Twin), ComponentTypes.Find("Engine.Tests.Bundles.Right.Twin")!.Type);
            Assert.Null(ComponentTypes.Find("Transform2"));
        }
    }
}

namespace Engine.Tests.Bundles.Left
{
    public sealed class Twin : Component;
}

namespace Engine.Tests.Bundles.Right
{
    public sealed class Twin : Component;
}
