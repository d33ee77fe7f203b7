using YamlDotNet.RepresentationModel;

namespace Hearthvale.Engine;

/// An asset loaded by path that checks its own values after binding and reports what is wrong.
public interface ICheckedAsset
{
    void Check(YamlMappingNode map, YamlBinder.Context ctx);
}
