global using TunnelSwing.Engine.UI;
