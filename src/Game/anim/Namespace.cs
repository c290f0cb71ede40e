namespace Morvane;
