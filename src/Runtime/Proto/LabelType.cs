/*
 * Tells how a field occurs; 1 to 3 equal protobuf's descriptor labels.
 */
namespace Proto;

public enum LabelType
{
    LT_Single = 0,
    LT_Optional = 1,
    LT_Required = 2,
    LT_Repeated = 3,
    LT_Map = 4,
}
